using System.Diagnostics;

namespace Quorvel.Engine.Testing;

/// <summary>
/// Makes the system refuse to write a file for a while, as a folder the player may not write does:
/// by its mode for an ordinary user, and, since the mode does not stop root, by the immutable flag
/// (<c>chattr +i</c>) when the tests run as root. Disposing lifts the refusal.
/// </summary>
public sealed class WriteRefusal : IDisposable
{
    private readonly string path;
    private readonly UnixFileMode? mode;

    private WriteRefusal(string path, UnixFileMode? mode)
    {
        this.path = path;
        this.mode = mode;
    }

    /// <summary>Refuses writes to the file at <paramref name="path"/> (opening it to write, deleting or renaming it).</summary>
    public static WriteRefusal On(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
            return new WriteRefusal(path, null);
        }
        if (Environment.UserName == "root")
        {
            Chattr("+i", path);
            return new WriteRefusal(path, null);
        }
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        return new WriteRefusal(path, mode);
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows())
            File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
        else if (mode is { } old)
            File.SetUnixFileMode(path, old);
        else
            Chattr("-i", path);
    }

    private static void Chattr(string flag, string path)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("chattr did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"chattr {flag} {path} failed: {error.Trim()} (the file system must support the immutable flag for this test as root)");
    }
}
