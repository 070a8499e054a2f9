using System.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;

namespace Quorvel.Desktop;

/// <summary>
/// When each start-up step ended, in milliseconds after the process started, for --verbose: the
/// first frame is held to a budget, and these show which step to look at when it is missed.
/// </summary>
public static class StartupTimeline
{
    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    public static double Now => ProcessClock.Now;

    /// <summary>Logs that <paramref name="step"/> is done, when it is, and how long it took since <paramref name="since"/>.</summary>
    public static double Mark(ILog log, string step, double since)
    {
        var now = Now;
        Report(log, step, since, now);
        return now;
    }

    /// <summary>
    /// Starts <paramref name="prepare"/> (install, content check, first scene), the reading of
    /// <paramref name="texts"/>, then <paramref name="drawAhead"/> with them (what the first frame can
    /// have made without GL) and <paramref name="openAudio"/> (the sound device, which the first frame's
    /// music needs) on a thread of their own, logging their timings. The window waits for all of it
    /// before its first frame, so nothing of the game's runs beside them.
    /// </summary>
    public static Preparation PrepareWhileTheWindowOpens(
        ILog log, Func<int?> prepare, Func<IEnumerable<string>> texts, Action<IReadOnlyList<string>> drawAhead, Action openAudio)
    {
        var mainAt = ProcessClock.AtEntry;
        Report(log, "runtime start", 0, mainAt);
        var at = Mark(log, "options, data folder, audio", mainAt);
        return new Preparation(Task.Run(() =>
        {
            var exit = prepare();
            if (exit is not null)
                return (exit, Array.Empty<string>());
            var all = texts().ToArray();
            at = Mark(log, "content and scene (beside InitWindow)", at);
            drawAhead(all);
            at = Mark(log, "font search and atlases started, first pictures made (beside InitWindow)", at);
            openAudio();
            Mark(log, "audio device (beside InitWindow)", at);
            return ((int?)null, all);
        }));
    }

    /// <summary>Logs that <paramref name="step"/> ran from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Report(ILog log, string step, double from, double to) =>
        log.Info($"start-up: {step} {to - from:0} ms, done at {to:0} ms");

    /// <summary>Holds the lines it is given until <see cref="Flush"/>: the steps' timings come together, after the warnings.</summary>
    public sealed class HeldLog(ILog inner) : ILog
    {
        private readonly List<string> lines = new();

        public void Info(string line)
        {
            lock (lines)
                lines.Add(line);
        }

        public void Warning(string line) => inner.Warning(line);

        public void Error(string line) => inner.Error(line);

        public void Flush()
        {
            lock (lines)
            {
                foreach (var line in lines)
                    inner.Info(line);
                lines.Clear();
            }
        }
    }
}

/// <summary>
/// The game's content check and first scene, and what the first frame can have made without GL, made on
/// a thread of their own while the main thread opens the window: InitWindow keeps the main thread busy
/// with GLX and the driver, and none of these needs either (GL calls stay on the main thread). The
/// window asks for the texts once it is open, which waits for all of it if it is not ready yet.
/// </summary>
public sealed class Preparation
{
    private readonly Task<(int? Exit, string[] Texts)> work;

    internal Preparation(Task<(int? Exit, string[] Texts)> work)
    {
        this.work = work;
    }

    /// <summary>The texts the game can show; none when the preparation failed (see <see cref="Wait"/>).</summary>
    /// <remarks>Lazy: the wait starts when the window reads them, after InitWindow.</remarks>
    public IEnumerable<string> Texts()
    {
        var (exit, texts) = WaitQuietly();
        if (exit is not null)
            yield break;
        foreach (var text in texts)
            yield return text;
    }

    /// <summary>The exit code when the run cannot start; a content fault is thrown here, on the main thread.</summary>
    public int? Wait() => work.GetAwaiter().GetResult().Exit;

    private (int? Exit, string[] Texts) WaitQuietly()
    {
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (ContentException)
        {
            // Reported by Wait, after the window has been given its (empty) texts.
            return (null, []);
        }
    }
}
