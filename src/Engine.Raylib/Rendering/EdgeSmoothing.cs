using System.Numerics;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Softens the stair-stepped edges of the 3D scene after it is drawn: the scene goes into an
/// off-screen picture, which is then copied to the window through a pass that blends each pixel on a
/// strong edge with its neighbours. The choice for a software renderer, where multisampling costs the
/// whole frame over again (and one may grant it and still draw every pixel whole); the widgets are drawn
/// after it, so text stays as crisp as it was drawn.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    // A pixel whose four diagonal neighbours differ from it in brightness by more than a little is on
    // an edge, and takes half of their average: the steps of the edge turn into a ramp one pixel wide.
    // A software renderer runs every line of a shader for every pixel, branch or not, so the pass keeps
    // to five reads and no branch: the window and the off-screen picture both count rows from the
    // bottom, so each pixel reads its own texel and its neighbours by position, whole texels, no
    // filtering. (Blending along the edge's direction, the usual fast approximate anti-aliasing, costs
    // twice this for a look hardly different at this size.)
    private const string FragmentSource = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            // The border's pixels read the neighbours of the pixel next to them: texels outside are undefined.
            ivec2 q = clamp(p, ivec2(1), textureSize(texture0, 0) - 2);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 nw = texelFetchOffset(texture0, q, 0, ivec2(-1, 1)).rgb;
            vec3 ne = texelFetchOffset(texture0, q, 0, ivec2(1, 1)).rgb;
            vec3 sw = texelFetchOffset(texture0, q, 0, ivec2(-1, -1)).rgb;
            vec3 se = texelFetchOffset(texture0, q, 0, ivec2(1, -1)).rgb;
            float lm = luma(m);
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float low = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float high = max(lm, max(max(lnw, lne), max(lsw, lse)));
            float edge = step(max(0.04, high * 0.125), high - low);
            finalColor = vec4(mix(m, 0.25 * (nw + ne + sw + se), 0.5 * edge), 1.0);
        }
        """;

    private readonly Shader shader;
    private RenderTexture2D target;
    private bool disposed;

    public EdgeSmoothing(ILog log)
    {
        shader = LoadShaderFromMemory(null, FragmentSource);
        IsAvailable = IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsAvailable)
            log.Error("scene: the edge smoothing shader did not compile; edges are drawn as they are");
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
        }
        BeginTextureMode(target);
    }

    /// <summary>Copies the picture to the window through the smoothing pass.</summary>
    public void End()
    {
        EndTextureMode();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        // Every pixel of the window is written whole: blending it with what was there only costs.
        Rlgl.DisableColorBlend();
        BeginShaderMode(shader);
        // Off-screen pictures are stored bottom row first. The pass reads by position, not by these coordinates.
        DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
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
