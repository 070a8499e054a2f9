using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// The one lighting shader of the scene: a directional light with hemisphere ambient, Blinn-Phong
/// highlights scaled by the material's gloss, a faint rim, distance fog into the background gradient,
/// and the surface patterns (diagonal stripes, checker) worked out per pixel from the mesh's texture
/// coordinates. Holds the raylib material that every mesh is drawn with.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>Toward the light: from above, in front and a little to the right of the view.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, 1f, 0.7f));

    private const string VertexSource = """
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

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;

        uniform vec4 surfaceColor;
        uniform vec4 patternColor;
        uniform int pattern;        // 0 none, 1 stripes, 2 checker
        uniform float gloss;        // 0 matte .. 1 shiny
        uniform float unlit;        // 1 draws the flat colour (particles)

        uniform vec3 lightDir;      // toward the light, unit length
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform float screenHeight;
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

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 albedo = surfaceColor.rgb;
            if (pattern == 1)
            {
                // Diagonal bands across the arc, two a unit.
                float s = bands((fragTexCoord.x + fragTexCoord.y) * 2.0);
                albedo = mix(albedo, patternColor.rgb, s);
            }
            else if (pattern == 2)
            {
                float a = bands(fragTexCoord.x);
                float b = bands(fragTexCoord.y * 1.25);
                albedo = mix(albedo, patternColor.rgb, a + b - 2.0 * a * b);
            }

            vec3 sky = mix(skyBottom, skyTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
            if (unlit > 0.5)
            {
                finalColor = vec4(albedo, surfaceColor.a);
                return;
            }

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing)
                n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = toLinear(albedo);

            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(vec3(0.16, 0.15, 0.17), vec3(0.36, 0.39, 0.46), n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float shininess = mix(12.0, 140.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * 0.9 * step(0.0, dot(n, lightDir));
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;

            vec3 lit = base * (ambient + diffuse * vec3(1.0, 0.97, 0.92) * 0.95)
                + vec3(specular)
                + toLinear(sky) * rim;
            vec3 color = toDisplay(lit);

            float fog = smoothstep(fogRange.x, fogRange.y, distance(viewPos, fragPosition));
            finalColor = vec4(mix(color, sky, fog * 0.85), surfaceColor.a);
        }
        """;

    private readonly Locations at;
    private RayMaterial material;
    private Engine.Material? lastSurface;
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
    public void BeginFrame(Vector3 eye, Vector3 skyTop, Vector3 skyBottom, float screenHeight, Vector2 fogRange)
    {
        lastSurface = null;
        var shader = material.Shader;
        SetShaderValue(shader, at.ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.LightDir, LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.SkyTop, skyTop, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.SkyBottom, skyBottom, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at.ScreenHeight, MathF.Max(1f, screenHeight), ShaderUniformDataType.Float);
        SetShaderValue(shader, at.FogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the surface for the next draws (skipped when it is the one already set).</summary>
    public void Use(Engine.Material surface)
    {
        if (ReferenceEquals(surface, lastSurface))
            return;
        lastSurface = surface;
        var pattern = surface.Pattern switch
        {
            SurfacePattern.Stripes => 1,
            SurfacePattern.Checker => 2,
            _ => 0,
        };
        Set(surface.Color.ToVector4(), surface.PatternColor.ToVector4(), pattern, surface.Gloss, unlit: false);
    }

    /// <summary>Sets a flat colour with the given opacity, unaffected by the light (particles).</summary>
    public void UseFlat(Engine.Color color, float alpha)
    {
        lastSurface = null;
        Set(new Vector4(color.R, color.G, color.B, color.A * alpha), Vector4.Zero, 0, 0f, unlit: true);
    }

    private unsafe void Set(Vector4 color, Vector4 patternColor, int pattern, float gloss, bool unlit)
    {
        var shader = material.Shader;
        SetShaderValue(shader, at.SurfaceColor, color, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, at.PatternColor, patternColor, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, at.Pattern, pattern, ShaderUniformDataType.Int);
        SetShaderValue(shader, at.Gloss, Math.Clamp(gloss, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(shader, at.Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // The flat fallback shader takes its colour from the material's diffuse map.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(color);
    }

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
            Unlit = GetShaderLocation(shader, "unlit");
            LightDir = GetShaderLocation(shader, "lightDir");
            ViewPos = GetShaderLocation(shader, "viewPos");
            SkyTop = GetShaderLocation(shader, "skyTop");
            SkyBottom = GetShaderLocation(shader, "skyBottom");
            ScreenHeight = GetShaderLocation(shader, "screenHeight");
            FogRange = GetShaderLocation(shader, "fogRange");
        }

        public int SurfaceColor { get; }
        public int PatternColor { get; }
        public int Pattern { get; }
        public int Gloss { get; }
        public int Unlit { get; }
        public int LightDir { get; }
        public int ViewPos { get; }
        public int SkyTop { get; }
        public int SkyBottom { get; }
        public int ScreenHeight { get; }
        public int FogRange { get; }
    }
}
