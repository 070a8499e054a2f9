using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>Starts the built game executable with arguments and collects what it printed.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public static GameRun Start(params string[] args) => Start(null, args);

    public static GameRun Start(IDictionary<string, string?>? environment, params string[] args) =>
        StartIn(AppContext.BaseDirectory, environment, args);

    /// <summary>Starts the game and returns at once; the test acts on its window, then waits for it.</summary>
    public static RunningGame Launch(params string[] args) => new(Process.Start(Info(AppContext.BaseDirectory, null, args))!);

    /// <summary>Starts the game with <paramref name="environment"/> set, and returns at once.</summary>
    public static RunningGame Launch(IDictionary<string, string?>? environment, params string[] args) =>
        new(Process.Start(Info(AppContext.BaseDirectory, environment, args))!);

    /// <summary>
    /// Starts the game with <paramref name="signals"/> (by number) ignored, as a shell starts its
    /// background jobs, and returns at once.
    /// </summary>
    public static RunningGame LaunchIgnoring(int[] signals, params string[] args)
    {
        var start = Info(AppContext.BaseDirectory, null, args);
        // An ignored signal stays ignored across exec: the shell sets them aside and becomes the game.
        var trap = $"trap '' {string.Join(' ', signals)}; exec \"$0\" \"$@\"";
        string[] command = ["-c", trap, start.FileName, .. start.ArgumentList];
        start.FileName = "/bin/sh";
        start.ArgumentList.Clear();
        foreach (var a in command)
            start.ArgumentList.Add(a);
        return new(Process.Start(start)!);
    }

    /// <summary>The lines the game wrote to standard error.</summary>
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs a copy of the game installed in <paramref name="folder"/>.</summary>
    public static GameRun StartIn(string folder, IDictionary<string, string?>? environment, params string[] args)
    {
        return Run(Info(folder, environment, args));
    }

    /// <summary>Runs the game as <paramref name="start"/> says, with its output redirected, to its exit (3 minutes at most).</summary>
    public static GameRun Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 3 minutes");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Info(string folder, IDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "TowerDrop.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
                start.Environment[k] = v;
        }
        return start;
    }
}

/// <summary>A game started in the background, for tests that act on its window while it runs.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder stdout = new();
    private readonly System.Text.StringBuilder stderr = new();

    internal RunningGame(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Waits until the game has written <paramref name="text"/> to its log (standard error).</summary>
    public void WaitForLog(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (stderr)
            {
                if (stderr.ToString().Contains(text, StringComparison.Ordinal))
                    return;
            }
            if (process.HasExited)
                break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game did not log '{text}' within {timeout.TotalSeconds} s");
    }

    /// <summary>Asks the game to stop as Ctrl+C in its terminal would: it ends the frame, saves and exits.</summary>
    public void Interrupt() => Signal(SignalInterrupt);

    /// <summary>Sends a signal by number (2 Ctrl+C, 15 the end of a session).</summary>
    public void Signal(int signal)
    {
        if (!process.HasExited)
            kill(process.Id, signal);
    }

    /// <summary>Waits until <paramref name="condition"/> holds, checking it every few milliseconds while the game runs.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !process.HasExited)
        {
            if (condition())
                return;
            Thread.Sleep(30);
        }
        lock (stderr)
            throw new TimeoutException($"{what}: not within {timeout.TotalSeconds} s; the game logged: {stderr}");
    }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Ends the game at once with SIGKILL, as a crash or a power cut would: no frame is finished and
    /// nothing is saved on the way out. A game that has already exited is only waited for.
    /// </summary>
    public GameRun Kill()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It exited between the look and the kill.
        }
        return Finish();
    }

    public GameRun Finish() => Finish(TimeSpan.FromMinutes(2));

    /// <summary>Waits for the game to exit; one still running after <paramref name="within"/> is killed and the test fails.</summary>
    public GameRun Finish(TimeSpan within)
    {
        if (!process.WaitForExit(within))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {within.TotalSeconds} s");
        }
        process.WaitForExit();
        lock (stdout)
            lock (stderr)
                return new GameRun(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private const int SignalInterrupt = 2;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Append(System.Text.StringBuilder into, string? line)
    {
        if (line is null)
            return;
        lock (into)
            into.AppendLine(line);
    }
}

/// <summary>Moves and presses the X pointer, and sizes windows.</summary>
public static class Xdotool
{
    public static bool Available { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(Path.Combine(folder, "xdotool")));

    public static string Run(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    public static string WaitForWindow(string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var found = Run($"search --name \"{title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (found is not null)
                return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named '{title}' within {timeout.TotalSeconds} s");
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "towerdrop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Leaves the save of a player who has played before, so the start menu opens on its main window
    /// (the very first start opens the tutorial over it). Returns this folder.
    /// </summary>
    public TempDir WithReturningPlayer()
    {
        System.IO.File.WriteAllText(File("prefs.json"), "{\"ints\":{\"maxLevel\":1},\"strings\":{}}");
        return this;
    }

    /// <summary>Copies the built game (this test's output folder) into a fresh folder.</summary>
    public static TempDir WithGameCopy()
    {
        var dir = new TempDir();
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(dir.Path, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            System.IO.File.Copy(file, target);
        }
        return dir;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
