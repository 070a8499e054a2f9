using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Desktop;

/// <summary>
/// Writes the window icon as a PNG, for the desktop entry of the Linux download. The picture is
/// painted in code (<see cref="WindowIcon"/>), so the download's file is made from the game itself
/// at publish time rather than kept as a second copy that could drift from it.
/// </summary>
public static class IconFile
{
    /// <summary>Not in the help: only the publish script asks for it.</summary>
    public const string Flag = "--write-icon";

    /// <summary>The exit code when <paramref name="args"/> ask for the icon file; null for a normal run.</summary>
    public static int? Run(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag)
            return null;
        if (args.Length != 2 || !args[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"TowerDrop: {Flag} needs one FILE ending in .png");
            return 2;
        }
        if (!Write(args[1], out var error))
        {
            Console.Error.WriteLine($"TowerDrop: {error}");
            return 1;
        }
        return 0;
    }

    /// <summary>Writes the icon to <paramref name="path"/>; no window is needed.</summary>
    public static unsafe bool Write(string path, out string error)
    {
        error = "";
        var icon = WindowIcon.Create();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib's own allocation, so that UnloadImage frees it.
        var image = GenImageColor(icon.Width, icon.Height, Color.Blank);
        try
        {
            icon.Rgba.AsSpan().CopyTo(new Span<byte>(image.Data, icon.Width * icon.Height * 4));
            if (ExportImage(image, path))
                return true;
            error = $"could not write the icon to {path}";
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
