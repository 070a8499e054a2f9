using System.Numerics;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Softens the stair-stepped edges of the 3D scene after it is drawn: the scene goes into an
/// off-screen picture, which is then copied to the window through a pass that blends each pixel on a
/// strong edge along the edge's direction (the well-known fast approximate anti-aliasing). Asking the
/// window for multisampling is not enough: a software renderer may grant it and still draw every
/// pixel whole.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    // Luma edges over a 3×3 neighbourhood; flat pixels are left as they are after five reads.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float nw = luma(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb);
            float lm = luma(m);
            float low = min(lm, min(min(nw, ne), min(sw, se)));
            float high = max(lm, max(max(nw, ne), max(sw, se)));
            if (high - low < max(0.04, high * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < low || lb > high ? a : b, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelAt;
    private RenderTexture2D target;
    private bool disposed;

    public EdgeSmoothing(ILog log)
    {
        shader = LoadShaderFromMemory(null, FragmentSource);
        IsAvailable = IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsAvailable)
            log.Error("scene: the edge smoothing shader did not compile; edges are drawn as they are");
        texelAt = GetShaderLocation(shader, "texel");
    }

    /// <summary>False when the shader failed to build: <see cref="Begin"/> then draws straight to the window.</summary>
    public bool IsAvailable { get; }

    /// <summary>Sends what is drawn next into the off-screen picture, made anew when the window's size changed.</summary>
    public void Begin(int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
                UnloadRenderTexture(target);
            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        BeginTextureMode(target);
    }

    /// <summary>Copies the picture to the window through the smoothing pass.</summary>
    public void End()
    {
        EndTextureMode();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        SetShaderValue(shader, texelAt, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        BeginShaderMode(shader);
        // Off-screen pictures are stored bottom row first.
        DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (target.Id != 0)
            UnloadRenderTexture(target);
        if (IsAvailable)
            UnloadShader(shader);
    }
}
