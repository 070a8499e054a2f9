using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>The window picks its anti-aliasing from the GL renderer it runs on, and says which.</summary>
[Collection("window")]
public class AntiAliasingWindowTests
{
    private static readonly Regex RendererLine = new("""^start-up: GL renderer "(.+)": (software|hardware), (edge smoothing|4x multisampling|no smoothing)$""");

    // Below the countdown and above the drag hint: only the tower and its platforms, over the sky.
    private const int SceneTop = 660;
    private const int SceneBottom = 850;

    [WindowFact]
    public void ASoftwareRendererGetsTheEdgePassInsteadOfMultisamplingAndOffLeavesHardSteps()
    {
        using var dir = new TempDir();

        var (auto, autoShot) = Start(dir, "auto");
        var (off, offShot) = Start(dir, "off");

        Assert.NotEqual("unknown", auto.Renderer);
        Assert.Equal((auto.Renderer, "no smoothing"), (off.Renderer, off.Choice));
        if (auto.Software)
        {
            Assert.Equal("edge smoothing", auto.Choice);
            // Where the tower's edges stand against the sky, the pass leaves pixels between the two
            // sides' colours; drawn without it, every pixel is wholly one side or the other.
            var smoothed = BlendedEdgePixels(Pixels.Load(autoShot));
            var stepped = BlendedEdgePixels(Pixels.Load(offShot));
            Assert.True(smoothed > 150 && smoothed > 3 * stepped, $"blended edge pixels: {smoothed} smoothed, {stepped} with --antialias off");
        }
        else
        {
            Assert.Equal("4x multisampling", auto.Choice);
        }
    }

    // The anti-aliasing is a matter of drawing alone: a replay takes it from the command line, and plays
    // as recorded whatever it is.
    [WindowTheory]
    [InlineData("off")]
    [InlineData("edges")]
    public void AReplayInAWindowPlaysAsRecordedWhateverItsAntiAliasing(string mode)
    {
        using var dir = new TempDir();
        var file = dir.File("run.replay");
        var recorded = GameRun.Start("--headless", "--autoplay", "--scene", "GameScene", "--frames", "120", "--data-dir", dir.File("record"), "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);

        var replay = GameRun.Start("--replay", file, "--antialias", mode, "--data-dir", dir.File("replay"));

        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal("TowerDrop: replay of 120 frames played as recorded", replay.StderrLines[^1]);
    }

    private static ((string Renderer, bool Software, string Choice) Line, string Shot) Start(TempDir dir, string mode)
    {
        var shot = dir.File($"{mode}.png");
        var run = GameRun.Start("--scene", "GameScene", "--seed", "3", "--frames", "30", "--windowed", "540x960", "--antialias", mode,
            "--verbose", "--screenshot", shot, "--data-dir", dir.File(mode));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = run.StderrLines.Select(l => RendererLine.Match(l)).Where(m => m.Success).ToList();
        var line = Assert.Single(lines);
        return ((line.Groups[1].Value, line.Groups[2].Value == "software", line.Groups[3].Value), shot);
    }

    /// <summary>Pixels between two neighbours (across or up and down) of clearly different brightness, and clearly unlike either.</summary>
    private static int BlendedEdgePixels(Pixels pixels)
    {
        static double Luma((byte R, byte G, byte B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
        bool Between(int x, int y, int ax, int ay, int bx, int by)
        {
            var a = Luma(pixels.At(ax, ay));
            var b = Luma(pixels.At(bx, by));
            var p = Luma(pixels.At(x, y));
            var (low, high) = (Math.Min(a, b), Math.Max(a, b));
            return high - low > 30 && p > low + 6 && p < high - 6;
        }

        var count = 0;
        for (var y = SceneTop; y < SceneBottom; y++)
        {
            for (var x = 1; x < pixels.Width - 1; x++)
            {
                if (Between(x, y, x - 1, y, x + 1, y) || Between(x, y, x, y - 1, x, y + 1))
                    count++;
            }
        }
        return count;
    }
}
