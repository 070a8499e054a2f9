/*
 * Runs the built game through GameRun as a separate process and judges its record and replay
 * features from outside, by exit code, standard error and the files left in a TempDir. Most tests
 * first make a real recording, either with the shared Autoplay arguments or by signalling a
 * running game, and then start a second process with --replay on that file. The damage cases alter
 * the recording between those two steps. ReplayFile is used here only to inspect a recording or to
 * rebuild one with a chosen fault.
 */
using Quorvel.Engine.Input;

namespace Quorvel.Desktop.Tests;

/// <summary>The executable's recorded runs: --record, --replay, the last run kept in the data folder, and files it cannot play.</summary>
public class ReplayTests
{
    /// <summary>
    /// The frame count is tied to the tests below: 900 is asserted in the file and in the replay's
    /// message, and the checksum case needs at least 300 frames.
    /// </summary>
    private static readonly string[] Autoplay = ["--headless", "--scene", "GameScene", "--autoplay", "--seed", "3", "--frames", "900"];

    [Fact]
    public void ARecordedRunAndTheLastRunReplayAsRecordedWithoutTouchingThePlayersSave()
    {
        using var dir = new TempDir();
        var record = dir.File("run.replay");
        // The recording stays outside the data folder, so the snapshots hold only what the game
        // itself keeps there.
        var data = Path.Combine(dir.Path, "data");

        var run = GameRun.Start([.. Autoplay, "--data-dir", data, "--record", record]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var lastRun = Path.Combine(data, Replays.LastRunFileName);
        Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(lastRun));
        Assert.Equal(900, ReplayFile.Read(File.ReadAllBytes(record)).Frames.Count);
        // Taken after the recording run, so it includes the last-run file: a replay that overwrote
        // that file would fail the comparison just as a changed save would.
        var save = Snapshot(data);
        foreach (var file in new[] { record, lastRun })
        {
            var replay = GameRun.Start("--headless", "--replay", file, "--data-dir", data);

            Assert.True(replay.ExitCode == 0, replay.Stderr);
            Assert.Contains("TowerDrop: replay of 900 frames played as recorded", replay.StderrLines);
            Assert.Equal(save, Snapshot(data));
        }
    }

    // 2: Ctrl-C in the terminal; 15: the end of the session (logout, shutdown, a plain kill).
    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void ARunEndedByCtrlCOrTheEndOfTheSessionIsKeptAsTheLastRun(int signal)
    {
        using var dir = new TempDir();
        // The frame count is far too high to be reached, so the signal is what ends the run.
        // Declared after the folder, the game is disposed first and no longer runs when the folder
        // is deleted.
        using var game = GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--frames", "100000000", "--data-dir", dir.Path);
        game.WaitUntil(() => File.Exists(dir.File("prefs.json")), TimeSpan.FromSeconds(30), "the first save");

        game.Signal(signal);
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Stderr);
        var replay = GameRun.Start("--headless", "--replay", dir.File(Replays.LastRunFileName));
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        // The frame count depends on when the signal arrived, so only its form is checked.
        Assert.Matches("^TowerDrop: replay of [0-9]+ frames played as recorded", replay.StderrLines[^1]);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "the replay is damaged or truncated (its SHA-256 does not match)" },
        { "flipped", "the replay is damaged or truncated (its SHA-256 does not match)" },
        { "empty", "not a Tower Drop replay" },
        { "text", "not a Tower Drop replay" },
        { "version", "the replay is of format version 7; this game reads versions 2 to 3" },
        { "content", "it was recorded with other content" },
        { "missing", "cannot read the replay" },
        { "checksum", "replay diverged at frame 300" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AReplayThatCannotBePlayedExitsWithTwoAndOneLine(string damage, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("run.replay");
        var recorded = GameRun.Start([.. Autoplay, "--data-dir", dir.Path, "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        var bytes = File.ReadAllBytes(file);
        var replay = ReplayFile.Read(bytes);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(file, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case "flipped":
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, bytes);
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "text":
                File.WriteAllText(file, "frame 1: pointer 10,20\n");
                break;
            case "version":
                // The version is overwritten in place and the hash left stale, so the expected
                // reason holds only if the version is checked before the SHA-256.
                bytes[8] = 7;
                File.WriteAllBytes(file, bytes);
                break;
            case "content":
                // Rebuilding through ToBytes, unlike editing raw bytes, gives a file whose hash
                // matches, so the replay gets as far as the content check.
                File.WriteAllBytes(file, new ReplayFile(replay.Header with { ContentChecksum = new string('0', 64) }, replay.Frames, replay.CutOff).ToBytes());
                break;
            case "missing":
                File.Delete(file);
                break;
            case "checksum":
                var frames = replay.Frames.ToList();
                // Frames are reported counting from 1, so index 299 is the "frame 300" of the
                // expected message. Flipping the lowest bit guarantees a different checksum.
                frames[299] = frames[299] with { Checksum = frames[299].Checksum ^ 1u };
                File.WriteAllBytes(file, new ReplayFile(replay.Header, frames, replay.CutOff).ToBytes());
                break;
        }

        var run = GameRun.Start("--headless", "--replay", file);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.StderrLines, l => l.StartsWith("TowerDrop: ", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    [Theory]
    [InlineData("--record", "r.replay")]
    [InlineData("--seed", "4")]
    [InlineData("--autoplay")]
    [InlineData("--scene", "GameScene")]
    public void AReplayTakesItsFlagsFromTheFileAndRefusesOthers(params string[] more)
    {
        // No test creates x.replay, so the expected message also shows that flags are refused
        // before the file is opened.
        var run = GameRun.Start(["--headless", "--replay", "x.replay", .. more]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"TowerDrop: --replay plays the run as it was recorded: {more[0]} cannot be combined with it", run.StderrLines[0]);
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));
}
