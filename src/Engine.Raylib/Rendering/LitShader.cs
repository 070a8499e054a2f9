using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// The one lighting shader of the scene, lit per pixel as <see cref="Lighting"/> says: a directional
/// light with hemisphere ambient, Blinn-Phong highlights scaled by the material's gloss, a rim of the
/// sky's light, distance fog into the sky, a mirror of the sky on metal surfaces, a glow from the core
/// of emissive ones, and the surface patterns (<see cref="SurfacePatterns"/>) worked out from the
/// mesh's texture coordinates. It also draws the soft round marks of <see cref="DiscRenderer"/>s. Holds
/// the raylib material that every mesh is drawn with.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>Toward the light (<see cref="Lighting.KeyDirection"/>).</summary>
    public static Vector3 LightDirection => Lighting.KeyDirection;

    // The light and the patterns are written into the source, so the shader and the CPU preview
    // (MaterialPreview) cannot drift apart; only what changes per frame or per surface is a uniform.
    private static readonly string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragClip;          // for the sky's height on the screen behind the pixel

        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    // Everything is lit per pixel: the column is one tall cylinder and a platform a few wide facets,
    // so light or fog worked out at their vertices would jump from one end to the other.
    private static readonly string FragmentSource = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragClip;

        uniform vec4 surfaceColor;
        uniform vec4 patternColor;
        uniform int pattern;        // 0 none, 1 stripes, 2 checker, 3 bands
        uniform float patternScale;
        uniform float gloss;        // 0 matte .. 1 shiny
        uniform float emission;     // 0 .. 1, a glow in the pattern colour
        uniform float metal;        // 0 .. 1, how much of the sky the surface mirrors
        uniform int mark;           // 0 a surface, 1 a lit disc, 2 an unlit disc
        uniform float softness;     // a disc's outer share that fades out
        uniform vec3 lightDir;      // toward the light, unit length
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec2 fogRange;      // distance where fog starts, where it is full

        out vec4 finalColor;

        // A square wave of period 1 (1 on the first half), softened over about a pixel so that
        // far-off bands blend instead of shimmering.
        float bands(float x)
        {
            float w = fwidth(x);
            float t = abs(fract(x) - 0.5) * 2.0;
            float square = smoothstep(0.5 - w, 0.5 + w, t);
            return mix(square, 0.5, smoothstep(0.2, 0.5, w));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            vec3 v = normalize(toEye);
            vec3 sky = mix(skyBottom, skyTop, clamp(fragClip.y / fragClip.w * 0.5 + 0.5, 0.0, 1.0));
            float fog = smoothstep(fogRange.x, fogRange.y, length(toEye)) * {{Glsl(Lighting.FogMax)}};

            float alpha = surfaceColor.a;
            if (mark != 0)
            {
                // A disc's texture coordinates run over its face from -1 to 1: the edge fades out.
                float r = length(fragTexCoord);
                float edge = max(softness, 0.0);
                alpha *= edge > 0.0 ? 1.0 - smoothstep(1.0 - edge, 1.0, r) : 1.0 - step(1.0, r);
                if (alpha <= 0.002)
                    discard;
                if (mark == 2)
                {
                    finalColor = vec4(mix(surfaceColor.rgb, sky, fog), alpha);
                    return;
                }
            }

            vec3 albedo = surfaceColor.rgb;
            vec2 uv = fragTexCoord * patternScale;
            if (pattern == 1)
            {
                albedo = mix(albedo, patternColor.rgb, bands((uv.x + uv.y) * {{Glsl(SurfacePatterns.StripesPerUnit)}}));
            }
            else if (pattern == 2)
            {
                float a = bands(uv.x * {{Glsl(SurfacePatterns.CheckerPerUnitU)}});
                float b = bands(uv.y * {{Glsl(SurfacePatterns.CheckerPerUnitV)}});
                albedo = mix(albedo, patternColor.rgb, a + b - 2.0 * a * b);
            }
            else if (pattern == 3)
            {
                albedo = mix(albedo, patternColor.rgb, bands(uv.y * {{Glsl(SurfacePatterns.BandsPerUnit)}}));
            }

            // Wrapped diffuse keeps the shadow side from going flat; the ambient is brighter from the sky;
            // grazing surfaces take the sky's light, so a shape's outline reads against what is behind it.
            float diffuse = max(dot(n, lightDir) * {{Glsl(1f - Lighting.DiffuseWrap)}} + {{Glsl(Lighting.DiffuseWrap)}}, 0.0);
            vec3 ambient = mix({{Glsl(Lighting.AmbientLow)}}, {{Glsl(Lighting.AmbientHigh)}}, n.y * 0.5 + 0.5);
            float grazing = 1.0 - max(dot(n, v), 0.0);
            vec3 color = albedo * (ambient + diffuse * {{Glsl(Lighting.KeyColor)}}) + sky * (grazing * grazing * grazing * {{Glsl(Lighting.RimStrength)}});
            if (metal > 0.0)
            {
                // The sky the view reflects off the surface, by how high the reflection points, in the
                // metal's own colour: gold mirrors a golden sky, chrome a plain one.
                vec3 r = reflect(-v, n);
                color = mix(color, mix(skyBottom, skyTop, clamp(r.y * 0.5 + 0.5, 0.0, 1.0)) * albedo, metal);
            }
            if (gloss > 0.0)
            {
                // Blinn-Phong: a tight, bright highlight on glossy surfaces, a broad faint one on matte.
                vec3 h = normalize(lightDir + v);
                float shininess = mix({{Glsl(Lighting.ShininessMatte)}}, {{Glsl(Lighting.ShininessGlossy)}}, gloss);
                color += vec3(pow(max(dot(n, h), 0.0), shininess) * gloss * {{Glsl(Lighting.HighlightStrength)}});
            }
            color = mix(color, sky, fog);
            if (emission > 0.0)
            {
                // A glow from the core, after the light, that the fog only partly hides.
                float core = pow(max(dot(n, v), 0.0), {{Glsl(Lighting.EmissionFalloff)}});
                color += patternColor.rgb * (emission * core * (1.0 - fog * {{Glsl(Lighting.EmissionFog)}}));
            }
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly Locations at;
    private RayMaterial material;
    private Quorvel.Engine.Rendering.Material? lastSurface;
    private int lastMark = -1;
    private bool disposed;

    public LitShader(ILog log)
    {
        var shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
            log.Error("scene: the lighting shader did not compile; drawing flat colours");
        material = LoadMaterialDefault();
        if (IsLit)
            material.Shader = shader;
        at = new Locations(material.Shader);
    }

    /// <summary>False when the shader failed to build and raylib's flat default is used instead.</summary>
    public bool IsLit { get; }

    /// <summary>The raylib material to pass to <c>DrawMesh</c>.</summary>
    public RayMaterial Material => material;

    /// <summary>Sets what stays the same for the whole frame: the eye, the light and the background.</summary>
    public void BeginFrame(Vector3 eye, Vector3 skyTop, Vector3 skyBottom, Vector2 fogRange)
    {
        lastSurface = null;
        lastMark = -1;
        var shader = material.Shader;
        SetShaderValue(shader, at.ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.LightDir, Lighting.KeyDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.SkyTop, skyTop, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.SkyBottom, skyBottom, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.FogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the surface for the next draws (skipped when it is the one already set).</summary>
    public void Use(Quorvel.Engine.Rendering.Material surface)
    {
        if (ReferenceEquals(surface, lastSurface))
            return;
        lastSurface = surface;
        SetMark(0, 0f);
        var pattern = surface.Pattern switch
        {
            SurfacePattern.Stripes => 1,
            SurfacePattern.Checker => 2,
            SurfacePattern.Bands => 3,
            _ => 0,
        };
        Set(surface.Color.ToVector4(), surface.PatternColor.ToVector4(), pattern, surface.Gloss, surface.PatternScale, surface.Emission, surface.Metal);
    }

    /// <summary>
    /// Sets a lit colour with the given opacity and gloss for the next particles; a spark's shine keeps
    /// its shaded side visible against a pale surface behind it.
    /// </summary>
    public void UseParticle(Quorvel.Engine.Rendering.Color color, float alpha, float gloss)
    {
        lastSurface = null;
        SetMark(0, 0f);
        Set(new Vector4(color.R, color.G, color.B, color.A * alpha), Vector4.Zero, 0, gloss, 1f, 0f, 0f);
    }

    /// <summary>
    /// Sets a round mark for the next draws of the disc mesh (<see cref="MeshFactory.Disc"/>): its colour
    /// covers <paramref name="coverage"/> at the centre and fades out over the outer
    /// <paramref name="softness"/> of the radius; lit by the scene's light or plain.
    /// </summary>
    public void UseDisc(Quorvel.Engine.Rendering.Color color, float coverage, float softness, bool lit)
    {
        lastSurface = null;
        SetMark(lit ? 1 : 2, Math.Clamp(softness, 0f, 1f));
        Set(new Vector4(color.R, color.G, color.B, Math.Clamp(coverage, 0f, 1f)), Vector4.Zero, 0, 0f, 1f, 0f, 0f);
    }

    private void SetMark(int mark, float softness)
    {
        if (mark == lastMark && mark == 0)
            return;
        lastMark = mark;
        SetShaderValue(material.Shader, at.Mark, mark, ShaderUniformDataType.Int);
        SetShaderValue(material.Shader, at.Softness, softness, ShaderUniformDataType.Float);
    }

    private unsafe void Set(Vector4 color, Vector4 patternColor, int pattern, float gloss, float patternScale, float emission, float metal)
    {
        var shader = material.Shader;
        SetShaderValue(shader, at.SurfaceColor, color, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, at.PatternColor, patternColor, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, at.Pattern, pattern, ShaderUniformDataType.Int);
        SetShaderValue(shader, at.Gloss, Math.Clamp(gloss, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(shader, at.PatternScale, patternScale, ShaderUniformDataType.Float);
        SetShaderValue(shader, at.Emission, emission, ShaderUniformDataType.Float);
        SetShaderValue(shader, at.Metal, metal, ShaderUniformDataType.Float);
        // The flat fallback shader takes its colour from the material's diffuse map.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(color);
    }

    /// <summary>A float as a GLSL literal (always with a point or an exponent, so never an int).</summary>
    private static string Glsl(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private static string Glsl(Vector3 v) => $"vec3({Glsl(v.X)}, {Glsl(v.Y)}, {Glsl(v.Z)})";

    private static RayColor ToBytes(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));

    /// <summary>Unloads the material and with it the shader.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        UnloadMaterial(material);
    }

    private readonly struct Locations
    {
        public Locations(Shader shader)
        {
            SurfaceColor = GetShaderLocation(shader, "surfaceColor");
            PatternColor = GetShaderLocation(shader, "patternColor");
            Pattern = GetShaderLocation(shader, "pattern");
            Gloss = GetShaderLocation(shader, "gloss");
            PatternScale = GetShaderLocation(shader, "patternScale");
            Emission = GetShaderLocation(shader, "emission");
            Metal = GetShaderLocation(shader, "metal");
            LightDir = GetShaderLocation(shader, "lightDir");
            ViewPos = GetShaderLocation(shader, "viewPos");
            SkyTop = GetShaderLocation(shader, "skyTop");
            SkyBottom = GetShaderLocation(shader, "skyBottom");
            FogRange = GetShaderLocation(shader, "fogRange");
            Mark = GetShaderLocation(shader, "mark");
            Softness = GetShaderLocation(shader, "softness");
        }

        public int SurfaceColor { get; }
        public int PatternColor { get; }
        public int Pattern { get; }
        public int Gloss { get; }
        public int PatternScale { get; }
        public int Emission { get; }
        public int Metal { get; }
        public int LightDir { get; }
        public int ViewPos { get; }
        public int SkyTop { get; }
        public int SkyBottom { get; }
        public int FogRange { get; }
        public int Mark { get; }
        public int Softness { get; }
    }
}
