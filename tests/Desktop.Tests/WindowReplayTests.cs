/*
 * Plays the game with xdotool while it records itself, stops it, then runs the recording in a
 * second, headless process that must report as many frames as the file holds. Test and game keep
 * in step through window captures: the script waits for an expected picture before it goes on to
 * the next stage. The recording is read after the first process has finished.
 */
using Quorvel.Engine.Input;

namespace Quorvel.Desktop.Tests;

/// <summary>A run played with the pointer in a real window, on the real clock, replays headless frame for frame.</summary>
[Collection("window")]
public class WindowReplayTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [PointerFact]
    public void APointerRunInAWindowReplaysHeadlessAsRecorded()
    {
        // Disposed in reverse order, so the game goes before the folder holding its data and
        // recording.
        using var dir = new TempDir().WithReturningPlayer();
        var file = dir.File("window.replay");
        using var game = GameRun.Launch("--frames", "3600", "--windowed", "540x960", "--data-dir", dir.Path, "--record", file);
        var window = Xdotool.WaitForWindow("Tower Drop", Patience);
        game.WaitUntil(() => Shows(window, Look.ShowsThePlayButton), Patience, "the start menu");

        // Play, drag the tower across, pause with Esc and resume with it.
        Xdotool.Run($"mousemove --window {window} 270 660");
        Xdotool.Run("click 1");
        game.WaitUntil(() => Shows(window, Look.ShowsTheCountdown), Patience, "the game scene's countdown");
        Xdotool.Run($"mousemove --window {window} 150 500");
        Xdotool.Run("mousedown 1");
        foreach (var x in new[] { 200, 260, 320, 380 })
        {
            // With no capture to compare against, the first one that succeeds ends the wait below.
            var before = WindowCapture.Take(window);
            Xdotool.Run($"mousemove --window {window} {x} 520");
            // Each position held until the window has drawn the tower turned by it: a frame of its own.
            game.WaitUntil(() => WindowCapture.Take(window) is { } now && (before is null || !now.SameAs(before)), Patience, "a frame after the move");
        }
        Xdotool.Run("mouseup 1");
        Xdotool.Run($"key --window {window} Escape");
        game.WaitUntil(() => Shows(window, Look.ShowsThePausePanel), Patience, "the pause panel");
        Xdotool.Run($"key --window {window} Escape");
        // The negation sits inside the look: Shows is false without a capture, so negating its
        // result would take a failed capture for a resumed game.
        game.WaitUntil(() => Shows(window, p => !Look.ShowsThePausePanel(p)), Patience, "the game resumed");
        game.Interrupt();
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, run.Stderr);

        var recorded = ReplayFile.Read(File.ReadAllBytes(file));
        Assert.Contains(recorded.Frames, f => f.Input.PrimaryDown);
        // Six positions are sent, the button, the drag's start and four along it; at least four
        // must be recorded.
        Assert.True(recorded.Frames.Select(f => f.Input.Pointer).Distinct().Count() > 3, "the pointer did not move");
        var replay = GameRun.Start("--headless", "--replay", file);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal($"TowerDrop: replay of {recorded.Frames.Count} frames played as recorded", replay.StderrLines[^1]);
    }

    private static bool Shows(string window, Func<Pixels, bool> look) => WindowCapture.Take(window) is { } p && look(p);
}
