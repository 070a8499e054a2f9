using Quorvel.Engine.Input;

namespace Quorvel.Desktop.Tests;

/// <summary>The built-in player's skill on the command line: its values, and a replay of a run played at one.</summary>
public class AutoplaySkillTests
{
    [Theory]
    [InlineData("--autoplay", "--autoplay-skill")]
    [InlineData("--autoplay", "--autoplay-skill", "1.5")]
    [InlineData("--autoplay", "--autoplay-skill", "-0.1")]
    [InlineData("--autoplay", "--autoplay-skill", "half")]
    [InlineData("--autoplay", "--autoplay-skill", "0,5")]
    [InlineData("--autoplay", "--autoplay-skill", "NaN")]
    [InlineData("--headless", "--autoplay-skill", "0.5")]
    public void ASkillOutsideZeroToOneOrWithoutAutoplayExitsWithTwoAndTheUsageLine(params string[] args)
    {
        var run = GameRun.Start(args);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("TowerDrop: --autoplay-skill", run.StderrLines[0]);
        Assert.Contains("usage: TowerDrop", run.Stderr);
    }

    [Fact]
    public void AReplayRefusesASkillOfItsOwn()
    {
        var run = GameRun.Start("--headless", "--replay", "x.replay", "--autoplay-skill", "0.5");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("TowerDrop: --replay plays the run as it was recorded: --autoplay-skill cannot be combined with it", run.StderrLines[0]);
    }

    // A replay that played at full skill would go another way within these frames: the skill is part of the recording.
    [Fact]
    public void ARunAtALowSkillReplaysAsRecorded()
    {
        using var dir = new TempDir();
        var record = dir.File("run.replay");
        var data = Path.Combine(dir.Path, "data");

        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--autoplay-skill", "0.3", "--seed", "5", "--frames", "3000", "--data-dir", data, "--record", record);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("0.3", ReplayFile.Read(File.ReadAllBytes(record)).Header.Flags["autoplay-skill"]);
        var replay = GameRun.Start("--headless", "--replay", record, "--data-dir", data);

        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Contains("TowerDrop: replay of 3000 frames played as recorded", replay.StderrLines);
    }

    /// <summary>
    /// A headless run at a low skill loses all its lives many times within these frames: the built-in
    /// player plays on through them (Continue, the menu, the lives waited for on the run's own clock) and
    /// keeps winning levels; one that stopped at its first game over stays below level 8. The clock that
    /// moved with the frames is the recorded one, so the run replays as it went.
    /// </summary>
    [Fact]
    public void ALowSkillHeadlessRunPlaysOnThroughItsGameOversAndReplaysAsRecorded()
    {
        using var dir = new TempDir();
        var record = dir.File("run.replay");
        var data = Path.Combine(dir.Path, "data");

        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--autoplay-skill", "0.2", "--seed", "1", "--frames", "250000", "--data-dir", data, "--record", record);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var save = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Empty(SaveRules.Problems(save));
        Assert.True(SaveRules.BestLevel(save) >= 9, $"the run reached level {SaveRules.BestLevel(save)}");
        var replay = GameRun.Start("--headless", "--replay", record, "--data-dir", data);

        // The recording keeps the most frames a replay holds; the run went on past them.
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Contains($"TowerDrop: replay of {ReplayFile.MaxFrames} frames played as recorded (the recording was cut off there; the run went on)", replay.StderrLines);
    }
}
