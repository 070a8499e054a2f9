using System.Numerics;
using Quorvel.Scenes;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The game's HUD read off the real window over every sky the player can buy, on odd and even levels
/// (each skybox's two looks): its texts keep 4.5:1 against the lightest pixel of the plate behind them,
/// and the progress bar's empty track stands out from the sky around it.
/// </summary>
[Collection("window")]
public sealed class HudReadabilityTests
{
    private const double TextContrast = 4.5;

    // An interface part that is not text is visible at 3:1 (WCAG's figure for components).
    private const double TrackContrast = 3.0;

    public static TheoryData<string, int> Skies()
    {
        var skies = new TheoryData<string, int>();
        foreach (var sky in new[] { "default", "sunset", "lavender", "meadow", "night", "aurora" })
        {
            skies.Add(sky, 1);
            skies.Add(sky, 2);
        }
        return skies;
    }

    [WindowTheory]
    [MemberData(nameof(Skies))]
    public void EveryHudTextSitsOnAPlateThatKeepsItReadableAndTheTrackShows(string sky, int level)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"ints\":{\"maxLevel\":" + level + ",\"preview\":1},\"strings\":{\"ActiveSkybox\":\"" + sky + "\"}}");
        var shot = dir.File("hud.png");

        var run = GameRun.Start("--scene", "GameScene", "--frames", "20", "--windowed", "540x960", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var pixels = Pixels.Load(shot);
        var white = (R: (byte)255, G: (byte)255, B: (byte)255);
        var level2 = new Vector2(Look.Width / 2f, 0);
        var plates = new (string Name, Vector2 Min, Vector2 Max)[]
        {
            ("lives", LivesStatusWidgets.HudArea.Min, LivesStatusWidgets.HudArea.Max),
            ("level", level2 + new Vector2(-100, 62), level2 + new Vector2(100, 110)),
            ("points", new Vector2(Look.Width - 16 - 146, 62), new Vector2(Look.Width - 16, 110)),
        };
        foreach (var (name, min, max) in plates)
        {
            // The plate's top and bottom bands, inside its rounded corners, where no glyph reaches.
            var behind = new List<(byte R, byte G, byte B)>();
            for (var x = (int)min.X + 14; x < (int)max.X - 14; x++)
            {
                behind.Add(pixels.At(x, (int)min.Y + 3));
                behind.Add(pixels.At(x, (int)max.Y - 4));
            }
            var worst = behind.Min(p => Contrast(white, p));
            Assert.True(worst >= TextContrast, $"{sky} level {level}: the {name} text's plate gives {worst:F2}:1");
        }
        // The level numbers in their circles: the ring just inside each circle's edge.
        foreach (var centreX in new[] { 16 + 22, Look.Width - 16 - 22 })
        {
            var ring = new[] { pixels.At(centreX, 32 - 17), pixels.At(centreX, 32 + 17), pixels.At(centreX - 17, 32), pixels.At(centreX + 17, 32) };
            var worst = ring.Min(p => Contrast(white, p));
            Assert.True(worst >= TextContrast, $"{sky} level {level}: a level circle at x {centreX} gives {worst:F2}:1");
        }

        // The empty track (the ball is held for the countdown): its trough or its rim stands out from
        // the sky just above it, at every column.
        var top = (int)HudWidgets.TrackTop;
        var middle = (int)((HudWidgets.TrackTop + HudWidgets.TrackBottom) / 2);
        for (var x = 80; x < Look.Width - 80; x += 4)
        {
            var around = pixels.At(x, top - 3);
            var seen = Math.Max(Contrast(pixels.At(x, middle), around), Contrast(pixels.At(x, top + 1), around));
            Assert.True(seen >= TrackContrast, $"{sky} level {level}: the track at x {x} shows {seen:F2}:1 against the sky");
        }
    }

    private static double Contrast((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // WCAG 2 relative luminance of an sRGB colour.
    private static double Luminance((byte R, byte G, byte B) c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
