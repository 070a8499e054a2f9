using System.Diagnostics;

namespace Quorvel.Bench;

/// <summary>
/// A way to start the game: the build beside the bench through dotnet, or the published launcher of a
/// download. Each run gets a fresh data folder, deleted after it.
/// </summary>
public sealed record GameProcess(string Name, string FileName, IReadOnlyList<string> Prefix)
{
    /// <summary>The published launcher, compiled ahead of time: the build players run.</summary>
    public bool AheadOfTime { get; init; }

    /// <summary>The Release build beside the bench, and the published launcher when one has been made.</summary>
    public static IReadOnlyList<GameProcess> All()
    {
        var games = new List<GameProcess>
        {
            new("Release build", "dotnet", [Path.Combine(AppContext.BaseDirectory, "TowerDrop.dll")]),
        };
        if (Launcher() is { } launcher)
            games.Add(new("published launcher", launcher, []) { AheadOfTime = true });
        return games;
    }

    /// <summary>What players run: the published launcher when it has been made, else the Release build.</summary>
    public static GameProcess Shipped() => All()[^1];

    /// <summary>Whether the game's --help lists <paramref name="flag"/>: a flag the bench passes only to a build that has it.</summary>
    public bool Lists(string flag)
    {
        var start = new ProcessStartInfo(FileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Prefix.Append("--help"))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new BenchFailure($"{Name}: could not start {FileName}");
        var stderr = process.StandardError.ReadToEndAsync();
        var help = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        stderr.GetAwaiter().GetResult();
        return help.Contains(flag + " ", StringComparison.Ordinal);
    }

    /// <summary>publish/linux-x64/TowerDrop-linux-x64/TowerDrop under the folder of the solution, when it exists.</summary>
    private static string? Launcher()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (!File.Exists(Path.Combine(folder.FullName, "TowerDrop.sln")))
                continue;
            var launcher = Path.Combine(folder.FullName, "publish", "linux-x64", "TowerDrop-linux-x64", "TowerDrop");
            return File.Exists(launcher) ? launcher : null;
        }
        return null;
    }

    /// <summary>
    /// Runs the game to its exit and returns the wall time from start to exit, its standard error and
    /// (when <paramref name="sample"/> is given, called every few milliseconds) what it read of the process.
    /// A game that fails fails the bench.
    /// </summary>
    /// <param name="atExit">Called with the run's data folder after the game exited, before the folder is deleted.</param>
    public (TimeSpan Wall, string Stderr) Run(IEnumerable<string> arguments, Action<Process>? sample = null, Action<string>? atExit = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "towerdrop-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(FileName) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in Prefix.Concat(arguments).Concat(["--data-dir", data]))
            start.ArgumentList.Add(a);
        try
        {
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new BenchFailure($"{Name}: could not start {FileName}");
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (sample is null)
            {
                process.WaitForExit();
            }
            else
            {
                while (!process.WaitForExit(5))
                {
                    try
                    {
                        process.Refresh();
                        sample(process);
                    }
                    catch (InvalidOperationException)
                    {
                        // Exited between the wait and the read.
                    }
                }
            }
            var wall = clock.Elapsed;
            var errors = stderr.GetAwaiter().GetResult();
            stdout.GetAwaiter().GetResult();
            if (process.ExitCode != 0)
                throw new BenchFailure($"{Name} exited with {process.ExitCode}: {errors.Trim()}");
            atExit?.Invoke(data);
            return (wall, errors);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
