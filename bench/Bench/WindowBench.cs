using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Engine.Raylib;

namespace Quorvel.Bench;

/// <summary>
/// What a player sees of the window: the shipped build played by its built-in player from a fresh data
/// folder, at each window size with vsync on and off, its whole-frame median, 99th percentile and
/// largest frame as the game itself reports them (--verbose), its CPU of all threads per drawn frame
/// and its memory; beside them the floor, a raylib program of the bench's own in the same window
/// size (<see cref="FloorWindow"/>). The four runs of a size go in turns, the order rotated each
/// round, so that a busy moment of the machine does not land on one of them alone.
/// </summary>
public static partial class WindowBench
{
    private static readonly string[] Autoplay = ["--scene", "GameScene", "--autoplay", "--seed", "1", "--verbose"];

    public static void Run(BenchPlan plan)
    {
        if (!Display.IsAvailable())
        {
            Report.Skipped("window figures", "no display (set DISPLAY)");
            return;
        }
        var game = GameProcess.Shipped();
        // Passed only to a build that has it, so that the bench measures older builds as they are.
        string[] antialias = game.Lists("--antialias") ? ["--antialias", "auto"] : [];
        Console.WriteLine($"window: {game.Name}, {(antialias.Length > 0 ? "--antialias auto" : "its own anti-aliasing (no --antialias flag)")}; "
            + $"floor: the bench's own raylib window, no multisampling, swap interval 0");
        var screen = Screen(GameScreenSize());
        foreach (var size in plan.WindowSizes)
        {
            var name = $"window {size.Width}x{size.Height}";
            if (screen.Width >= size.Width && screen.Height >= size.Height)
            {
                Measure(plan, game, antialias, size);
                continue;
            }
            // A window taller than the screen is drawn only in part: its figures would not be a player's.
            using var own = OwnScreen.Start(size);
            if (own is null)
            {
                Report.Skipped(name, $"the screen is {screen.Width}x{screen.Height} and no Xvfb to start a larger one");
                continue;
            }
            Console.WriteLine($"{name}: the screen is {screen.Width}x{screen.Height}, so on a screen of the bench's own ({own.Name})");
            Measure(plan, game, antialias, size);
        }
        if (plan.Long)
            LongRun(game, antialias);
    }

    private static void Measure(BenchPlan plan, GameProcess game, string[] antialias, (int Width, int Height) size)
    {
        var window = $"{size.Width}x{size.Height}";
        var small = size == (540, 960);
        // Frames with the refresh's wait taken off pass as fast as they are drawn: a larger window needs
        // fewer of them for the same play, level changes included.
        var fastFrames = small ? plan.FastFrames : plan.FastFrames / 2;
        var runs = new (string Name, Func<FrameLine> Run)[]
        {
            ("bare", () => Floor("bare", window, plan.FloorFrames)),
            ("off", () => Game(game, [.. antialias, "--windowed", window, "--vsync", "off", "--frames", fastFrames.ToString(CultureInfo.InvariantCulture)])),
            ("scene", () => Floor("scene", window, plan.FloorFrames)),
            ("on", () => Game(game, [.. antialias, "--windowed", window, "--vsync", "on", "--frames", plan.PlayFrames.ToString(CultureInfo.InvariantCulture)])),
        };
        var lines = runs.ToDictionary(r => r.Name, _ => new List<FrameLine>());
        for (var round = 0; round < plan.WindowRounds; round++)
        {
            for (var k = 0; k < runs.Length; k++)
            {
                var (name, run) = runs[(round + k) % runs.Length];
                lines[name].Add(run());
            }
        }
        FrameLine Of(string name) => Middle(lines[name]);
        var bare = Of("bare");
        var scene = Of("scene");
        var floor = $"floor {Report.Number(bare.Median, "0.00")} ms bare swap, {Report.Number(scene.Median, "0.00")} ms the meshes in raylib's default shading";
        var rounds = plan.WindowRounds == 1 ? "one run" : $"the middle of {plan.WindowRounds} runs";
        foreach (var (vsync, frames) in new[] { ("off", fastFrames), ("on", plan.PlayFrames) })
        {
            var line = Of(vsync);
            // The targets of a player's window: a tall phone-sized one keeps to the display's rate, the
            // default window draws well within it with the refresh's wait taken off.
            var (medianTarget, p99Target) = (small, vsync) switch
            {
                (true, "off") => (Target.Below(7, "ms"), null),
                (false, "on") => (Target.Below(16.7, "ms"), Target.Below(20, "ms")),
                _ => ((Target?)null, (Target?)null),
            };
            var spread = Target.Below(2, "x");
            var figure = $"median {Show(line.Median, medianTarget)}, p99 {Show(line.P99, p99Target)}, max {Report.Number(line.Max, "0.00")} ms, "
                + $"max/median {spread.Mark(line.MaxOverMedian)}";
            var targets = string.Join(", ", new[] { medianTarget is null ? null : $"median {medianTarget}", p99Target is null ? null : $"p99 {p99Target}", $"max/median {spread}" }.OfType<string>());
            Report.Line(
                $"window {window} vsync {vsync}, whole frame",
                figure,
                targets,
                $"{floor}; {Report.Count(line.Frames)} frames after the first, to level {line.Level}; {rounds}");
        }
        if (small)
        {
            var off = Of("off");
            var on = Of("on");
            Report.Measured(
                $"window {window} CPU of all threads per drawn frame, vsync off",
                off.Cpu,
                Target.Below(25, "ms"),
                $"vsync on {Report.Number(on.Cpu, "0.00")} ms; floor {Report.Number(bare.Cpu, "0.00")} ms bare swap, {Report.Number(scene.Cpu, "0.00")} ms default shading; "
                + $"peak RSS {Report.Number(off.PeakMegabytes, "0.0")} MB vsync off, {Report.Number(on.PeakMegabytes, "0.0")} MB on (floor {Report.Number(scene.PeakMegabytes, "0.0")} MB)");
        }
    }

    /// <summary>Ten minutes of play in the default window, the resident memory read every second: does it grow?</summary>
    private static void LongRun(GameProcess game, string[] antialias)
    {
        const double Seconds = 600;
        var clock = Stopwatch.StartNew();
        var samples = new List<(double Seconds, long Bytes)>();
        var next = 0.0;
        var stopped = false;
        // Ended by time, not by frames, so that a slow machine plays as long as a quick one: the game
        // stops at the end of a frame on SIGTERM, as at the end of a session, and prints its frame line.
        var level = "?";
        var (_, log) = game.Run([.. Autoplay, .. antialias, "--vsync", "on"], p =>
        {
            if (clock.Elapsed.TotalSeconds >= Seconds && !stopped)
                stopped = Terminate(p.Id);
            if (clock.Elapsed.TotalSeconds < next)
                return;
            next += 1;
            samples.Add((clock.Elapsed.TotalSeconds, p.WorkingSet64));
        }, data => level = LevelIn(data));
        var line = FrameLine.Of(log, game.Name) with { Level = level };
        if (!stopped)
            throw new BenchFailure($"{game.Name}: the long run ended by itself after {clock.Elapsed.TotalSeconds:0} s");
        double Mb(long bytes) => bytes / (1024.0 * 1024.0);
        var atMinute = samples.First(s => s.Seconds >= 60).Bytes;
        var end = samples[^1];
        var minutes = (end.Seconds - 60) / 60;
        Report.Line(
            $"window 540x960 vsync on, 10 min of play ({Report.Count(line.Frames)} frames), resident memory",
            $"{Report.Number(Mb(end.Bytes), "0.0")} MB at the end, {Report.Number(Mb(end.Bytes - atMinute) / minutes, "0.00")} MB a minute after the first",
            "flat after the first minute",
            $"{Report.Number(Mb(atMinute), "0.0")} MB at minute 1, most {Report.Number(Mb(samples.Max(s => s.Bytes)), "0.0")} MB, read every second; "
            + $"frames: median {Report.Number(line.Median, "0.00")} ms, p99 {Report.Number(line.P99, "0.00")} ms, max {Report.Number(line.Max, "0.00")} ms, to level {line.Level}");
    }

    private static bool Terminate(int pid)
    {
        const int Sigterm = 15;
        return kill(pid, Sigterm) == 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string Show(double ms, Target? target) => target is null ? $"{Report.Number(ms, "0.00")} ms" : target.Mark(ms);

    /// <summary>The run whose median is the middle one of the rounds.</summary>
    private static FrameLine Middle(List<FrameLine> runs) => runs.OrderBy(r => r.Median).ElementAt(runs.Count / 2);

    private static FrameLine Game(GameProcess game, string[] arguments)
    {
        var level = "?";
        // Read from its save before its data folder goes.
        var (_, log) = game.Run([.. Autoplay, .. arguments], atExit: data => level = LevelIn(data));
        return FrameLine.Of(log, game.Name) with { Level = level };
    }

    private static string LevelIn(string data)
    {
        var prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs))
            return "?";
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        return json.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("maxLevel", out var level) ? level.ToString() : "?";
    }

    private static FrameLine Floor(string kind, string window, int frames)
    {
        var output = RunFloor(kind, window, frames);
        return FrameLine.Of(output, $"the floor ({kind} {window})");
    }

    /// <summary>The screen's size, as the floor's window finds it.</summary>
    private static (int Width, int Height) Screen((int Width, int Height) window)
    {
        var output = RunFloor("screen", $"{window.Width}x{window.Height}", 2);
        var match = ScreenLine().Match(output);
        if (!match.Success)
            throw new BenchFailure($"the floor did not say the screen's size: {output.Trim()}");
        return (int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static (int Width, int Height) GameScreenSize() => (Quorvel.Scenes.GameScreen.DefaultWindow.Width, Quorvel.Scenes.GameScreen.DefaultWindow.Height);

    /// <summary>Runs this bench's own executable as the floor program; its standard output.</summary>
    private static string RunFloor(string kind, string window, int frames)
    {
        var self = Environment.ProcessPath ?? throw new BenchFailure("cannot tell the bench's own executable");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started through dotnet, the bench's own assembly goes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        foreach (var a in new[] { FloorWindow.Argument, kind, window, frames.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new BenchFailure("could not start the floor");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new BenchFailure($"the floor ({kind} {window}) exited with {process.ExitCode}: {errors.GetAwaiter().GetResult().Trim()}");
        return output;
    }

    [GeneratedRegex(@"screen: (\d+)x(\d+)")]
    private static partial Regex ScreenLine();
}

/// <summary>
/// A virtual X screen of the bench's own, large enough for a window the display cannot hold (a CI's
/// Xvfb is often 1280x1024): started on a display number nobody uses, the bench's children drawn on it
/// until it is disposed.
/// </summary>
internal sealed class OwnScreen : IDisposable
{
    private readonly Process server;
    private readonly string? displayBefore;

    private OwnScreen(Process server, string name, string? displayBefore)
    {
        this.server = server;
        Name = name;
        this.displayBefore = displayBefore;
    }

    // Where every X server keeps a display's lock and socket, whatever the temp folder of the user: a
    // display whose files are there is someone's.
    private static string Lock(int display) => $"/tmp/.X{display}-lock";

    private static string Socket(int display) => $"/tmp/.X11-unix/X{display}";

    /// <summary>The display's name (":91").</summary>
    public string Name { get; }

    /// <summary>A screen larger than <paramref name="window"/>, or null when Xvfb is not there or does not start.</summary>
    public static OwnScreen? Start((int Width, int Height) window)
    {
        if (OperatingSystem.IsWindows())
            return null;
        var number = 90;
        while (File.Exists(Lock(number)) || File.Exists(Socket(number)))
            number++;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", $"{window.Width + 100}x{window.Height + 100}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        Process? server;
        try
        {
            server = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        if (server is null)
            return null;
        _ = server.StandardError.ReadToEndAsync();
        _ = server.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Socket(number)) && !server.HasExited && clock.Elapsed.TotalSeconds < 10)
            Thread.Sleep(20);
        if (server.HasExited || !File.Exists(Socket(number)))
        {
            server.Dispose();
            return null;
        }
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        return new OwnScreen(server, $":{number}", before);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", displayBefore);
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }
        server.Dispose();
    }
}
