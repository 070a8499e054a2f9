using System.Diagnostics;
using Quorvel.Engine.Input;
using Xunit.Abstractions;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The long form of a test: minutes of play, so it runs only when asked for, with TOWERDROP_SOAK=1
/// (the switch of the game's other soaks).
/// </summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public const string Switch = "TOWERDROP_SOAK";

    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"a long run: set {Switch}=1 to run it";
    }
}

/// <summary>
/// The game killed outright (SIGKILL) while it plays and saves, and as it exits, again and again on one
/// data folder: after every kill the save is whole and the best level has not gone back.
/// </summary>
public class CrashSafetyTests
{
    /// <summary>Set to replay the kill moments of a failed run: the seed its message gives.</summary>
    public const string SeedVariable = "TOWERDROP_KILL_SEED";

    private const int Frames = 6000;

    private readonly ITestOutputHelper output;

    public CrashSafetyTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void AFewKillsDuringPlayAndAtExitLeaveAWholeSave() => KillRepeatedly(4);

    [SoakFact]
    public void FiftyKillsDuringPlayAndAtExitLeaveAWholeSave() => KillRepeatedly(50);

    private void KillRepeatedly(int kills)
    {
        var seed = Environment.GetEnvironmentVariable(SeedVariable) is { } given ? int.Parse(given, System.Globalization.CultureInfo.InvariantCulture) : Random.Shared.Next();
        var random = new Random(seed);
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        var clock = Stopwatch.StartNew();

        // Two whole runs first: they leave the save the kills start from, and the second, on a warm disk
        // cache as the kills are, times a run to aim the kills at its exit.
        var wholeMs = 0.0;
        for (var i = 0; i < 2; i++)
        {
            var timer = Stopwatch.StartNew();
            var whole = GameRun.Start(Args(random, dir));
            wholeMs = timer.Elapsed.TotalMilliseconds;
            Assert.True(whole.ExitCode == 0, whole.Stderr);
        }
        var best = SaveRules.BestLevel(save.Text());
        var moments = new Dictionary<string, int> { ["during play"] = 0, ["at exit"] = 0, ["after it exited"] = 0 };

        for (var kill = 1; kill <= kills; kill++)
        {
            // Every fourth kill is aimed at the last tenth of a run, where the game saves on its way out
            // and writes the last run's replay; the others anywhere from its start to there.
            var atExit = kill % 4 == 0;
            var delay = TimeSpan.FromMilliseconds(wholeMs * (atExit ? 0.9 + 0.15 * random.NextDouble() : 0.9 * random.NextDouble()));
            var args = Args(random, dir);
            string Where() => $"kill {kill} of {kills}, {delay.TotalMilliseconds:0} ms after the start of {string.Join(' ', args)}; seed {seed} ({SeedVariable}={seed} repeats it)";

            using var game = GameRun.Launch(args);
            Thread.Sleep(delay);
            var exitedFirst = game.HasExited;
            var run = game.Kill();
            moments[exitedFirst ? "after it exited" : atExit ? "at exit" : "during play"]++;

            // This start read the save the last kill left: it found nothing to set aside or repair.
            Assert.False(run.Stderr.Contains("damaged", StringComparison.Ordinal) || run.Stderr.Contains("cannot be read", StringComparison.Ordinal), $"{Where()}: {run.Stderr}");
            Assert.DoesNotContain("   at ", run.Stderr);
            // A killed copy's lock goes with it: the next start holds the folder and saves.
            Assert.DoesNotContain("another copy of the game", run.Stderr, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "prefs.json.damaged-*"));
            Assert.True(File.Exists(save.PrefsFile), $"{Where()}: the save is gone");
            var text = save.Text();
            var problems = SaveRules.Problems(text);
            Assert.True(problems.Count == 0, $"{Where()}: {string.Join("; ", problems)}\n{text}");
            var level = SaveRules.BestLevel(text);
            Assert.True(level >= best, $"{Where()}: the best level went from {best} back to {level}");
            best = level;
            if (File.Exists(dir.File("last-run.replay")))
                ReplayFile.Read(File.ReadAllBytes(dir.File("last-run.replay")));
        }

        // And the next start plays on from there as if nothing had happened.
        var after = GameRun.Start(Args(random, dir));
        Assert.True(after.ExitCode == 0, after.Stderr);
        Assert.DoesNotContain("damaged", after.Stderr, StringComparison.Ordinal);
        Assert.True(SaveRules.BestLevel(save.Text()) >= best, save.Text());
        output.WriteLine($"{kills} kills (seed {seed}): {string.Join(", ", moments.Select(m => $"{m.Value} {m.Key}"))}; best level {best}; a whole run {wholeMs:0} ms; {clock.Elapsed.TotalSeconds:0.0} s in all");
    }

    /// <summary>A run of autoplay, at full skill or at a middling one that loses lives (and so writes the lives record) as it plays.</summary>
    private static string[] Args(Random random, TempDir dir) =>
    [
        "--headless", "--scene", "GameScene", "--autoplay", "--autoplay-skill", random.Next(2) == 0 ? "1" : "0.5",
        "--seed", random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path,
    ];
}
