using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// A test that publishes the Linux download, on a Linux x64 machine with an X server. It takes half a
/// minute and, on a fresh machine, fetches the runtime it packs, so it runs only when asked for:
/// TOWERDROP_PUBLISH_TESTS=1.
/// </summary>
public sealed class PublishFactAttribute : FactAttribute
{
    public const string Switch = "TOWERDROP_PUBLISH_TESTS";

    public PublishFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"publishing takes half a minute: set {Switch}=1 to try the download";
        else if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            Skip = "the Linux x64 download is only tried on Linux x64";
        else if (!File.Exists("/usr/bin/tar") && !File.Exists("/bin/tar"))
            Skip = "tar is not installed: the download is a .tar.gz";
        else
            Skip = WindowSkip.Reason(pointer: false);
    }
}

/// <summary>
/// The player's Linux download, made by the publish script and unpacked where nothing else is: it
/// must start without the SDK or a runtime on the machine and play.
/// </summary>
[Collection("window")]
public class PublishTests
{
    [PublishFact]
    public void TheUnpackedLinuxDownloadPlaysWithoutTheSdk()
    {
        using var work = new TempDir();
        var repo = RepositoryRoot();
        var publish = Run(Path.Combine(repo, "publish.sh"), repo, new() { ["PUBLISH_OUT"] = work.File("publish") }, "linux-x64");
        Assert.True(publish.ExitCode == 0, publish.Output);
        var archive = work.File("publish/linux-x64/TowerDrop-linux-x64.tar.gz");
        Assert.Contains($"{archive}: ", publish.Output);

        var unpacked = work.File("player");
        Directory.CreateDirectory(unpacked);
        var untar = Run("tar", unpacked, new(), "-xzf", archive);
        Assert.True(untar.ExitCode == 0, untar.Output);
        var game = Path.Combine(unpacked, "TowerDrop-linux-x64");

        // A PATH with no dotnet on it, and no DOTNET_ROOT: only the font lookup the game asks the
        // system for. A HOME of its own shows where a player's save goes by default.
        var bin = work.File("bin");
        Directory.CreateDirectory(bin);
        if (FindOnPath("fc-match") is { } fcMatch)
            File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fcMatch);
        var home = work.File("home");
        Directory.CreateDirectory(home);
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = bin,
            ["HOME"] = home,
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"),
            ["ALSA_CONFIG_PATH"] = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"),
        };
        var shot = work.File("played.png");
        var run = Run(Path.Combine(game, "TowerDrop"), game, environment, "--autoplay", "--scene", "GameScene", "--frames", "600", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("content error", run.Output);
        var pixels = Pixels.Load(shot);
        Assert.True(pixels.DistinctColours() >= 16, $"only {pixels.DistinctColours()} colours");
        Assert.True(pixels.Count(p => p.R > 190 && p.G is > 100 and < 215 && p.B < 110) >= 30, "the ball's colour is missing");
        Assert.True(File.Exists(Path.Combine(home, ".config", "TowerDrop", "prefs.json")), "no save in the XDG config folder");

        var entry = File.ReadAllLines(Path.Combine(game, "towerdrop.desktop"));
        Assert.Contains("Exec=TowerDrop", entry);
        Assert.Contains("Icon=towerdrop", entry);
        var icon = Pixels.Load(Path.Combine(game, "towerdrop.png"));
        var painted = WindowIcon.Create();
        Assert.Equal((painted.Width, painted.Height), (icon.Width, icon.Height));
        var rgba = painted.Rgba;
        // The download is compiled ahead of time for any x64 processor, this test runs on the JIT for
        // this one: their floating point may round a channel differently, never by more than a step or two.
        for (var i = 0; i < icon.Width * icon.Height; i++)
        {
            if (rgba[i * 4 + 3] == 0)
                continue;
            var (r, g, b) = icon.At(i % icon.Width, i / icon.Width);
            var off = Math.Max(Math.Abs(r - rgba[i * 4]), Math.Max(Math.Abs(g - rgba[i * 4 + 1]), Math.Abs(b - rgba[i * 4 + 2])));
            Assert.True(off <= 2, $"icon pixel {i} is {(r, g, b)}, the game paints {(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2])}");
        }
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TowerDrop.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    private sealed record Finished(int ExitCode, string Output);

    /// <summary>Runs <paramref name="file"/> with exactly <paramref name="environment"/> (for a script: on top of this one's).</summary>
    private static Finished Run(string file, string folder, Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment.ContainsKey("PATH"))
            start.Environment.Clear();
        foreach (var (k, v) in environment)
        {
            if (v is not null)
                start.Environment[k] = v;
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within 5 minutes");
        }
        return new Finished(process.ExitCode, stdout.Result + stderr.Result);
    }
}
