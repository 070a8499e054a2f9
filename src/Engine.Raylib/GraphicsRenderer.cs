using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The GL renderer the window's context runs on, and whether it is a software one: a renderer that
/// shades every pixel on the processor pays for multisampling in full, so the window smooths its
/// edges with a pass of its own there instead.
/// </summary>
public static class GraphicsRenderer
{
    /// <summary>Said when the renderer cannot be asked; it is then taken for hardware.</summary>
    public const string Unknown = "unknown";

    private const uint GlRenderer = 0x1F01;

    // Lower-case parts of the names software renderers give themselves: Mesa's (also under zink, which
    // names the Vulkan device it runs on, and lavapipe, Mesa's software Vulkan), Google's, Windows' own
    // (the GL 1.1 fallback and the display adapter without a driver, as WSL shows it) and Apple's.
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader",
        "microsoft basic render driver", "gdi generic", "apple software renderer",
    ];

    /// <summary>Whether a GL_RENDERER string names a renderer that draws on the processor.</summary>
    public static bool IsSoftware(string renderer)
    {
        var name = renderer.ToLowerInvariant();
        foreach (var part in SoftwareNames)
        {
            if (name.Contains(part, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The current context's GL_RENDERER, or <see cref="Unknown"/>; asked after the window opened, with its
    /// context current. raylib keeps the GL entry points it loaded in data symbols of its own; where they are
    /// not exported, the system's GL library answers for the same context.
    /// </summary>
    public static unsafe string Query()
    {
        try
        {
            var getString = FromRaylib();
            if (getString == null)
                getString = FromSystemGl();
            if (getString == null)
                return Unknown;
            var text = Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
            return string.IsNullOrWhiteSpace(text) ? Unknown : text.Trim();
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return Unknown;
        }
    }

    private static unsafe delegate* unmanaged<uint, byte*> FromRaylib()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot))
            return null;
        return (delegate* unmanaged<uint, byte*>)*(nint*)slot;
    }

    private static unsafe delegate* unmanaged<uint, byte*> FromSystemGl()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var function))
            return null;
        return (delegate* unmanaged<uint, byte*>)function;
    }
}
