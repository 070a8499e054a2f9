using Quorvel.Engine.Raylib;
using RaylibImage = Raylib_cs.Raylib;

namespace Quorvel.Desktop.Tests;

/// <summary>A test that needs an X server; skipped, saying why, when none is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowSkip.Reason(pointer: false);
    }
}

/// <summary>A window test that also moves and presses the pointer, with xdotool.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        Skip = WindowSkip.Reason(pointer: true);
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool pointer = false)
    {
        Skip = WindowSkip.Reason(pointer);
    }
}

internal static class WindowSkip
{
    public static string? Reason(bool pointer)
    {
        if (!Display.IsAvailable())
            return "no X server reachable: set DISPLAY or run under Xvfb (.ci/run starts one)";
        if (pointer && !Xdotool.Available)
            return "xdotool is not installed: it moves and presses the pointer (.ci/run installs it)";
        return null;
    }
}

/// <summary>Windows open one at a time: they share the X server and its pointer.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>The real executable in a real window: each scene draws what a player looks for.</summary>
[Collection("window")]
public class WindowTests
{
    [WindowFact]
    public void TheStartMenuShowsThePlayButtonAndTheBestLevel()
    {
        using var dir = new TempDir().WithReturningPlayer();
        var shot = dir.File("menu.png");

        var run = GameRun.Start("--frames", "20", "--windowed", "540x960", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var pixels = Pixels.Load(shot);
        Assert.Equal((540, 960), (pixels.Width, pixels.Height));
        Assert.True(pixels.DistinctColours() >= 16, $"only {pixels.DistinctColours()} colours");
        Assert.True(Look.ShowsThePlayButton(pixels), $"no green play button with a white triangle: {Look.InPlayButton(pixels, Look.PlayGreen)} green pixels");
        // The best level, in white under the title: one line, centred, a few words wide.
        var text = pixels.Bounds(305, 370, Look.White);
        Assert.True(text is { } t && t.Right - t.Left is > 120 and < 450 && t.Bottom - t.Top is > 20 and < 80 && Math.Abs((t.Left + t.Right) / 2 - 270) < 20, $"no best-level text at the top: {text}");
    }

    [WindowFact]
    public void TheGameSceneDrawsTheBall()
    {
        using var dir = new TempDir();
        var shot = dir.File("game.png");

        var run = GameRun.Start("--scene", "GameScene", "--frames", "30", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var pixels = Pixels.Load(shot);
        Assert.True(pixels.DistinctColours() >= 16, $"only {pixels.DistinctColours()} colours");
        // The ball is orange: plenty of red, some green, little blue.
        Assert.True(pixels.Count(p => p.R > 190 && p.G is > 100 and < 215 && p.B < 110) >= 30, "the ball's colour is missing");
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithTwo()
    {
        using var dir = new TempDir();

        var run = GameRun.Start(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display: set DISPLAY or run under Xvfb", run.Stderr);
    }

    // An ALSA set-up that names no device is what a machine without a sound card has. Only the
    // game's own line is printed, and the timings only when asked for.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutASoundCardOnlyTheGamesLinesArePrinted(bool verbose)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("no-card.conf"), "# no devices\n");
        var args = new List<string> { "--frames", "5", "--data-dir", dir.Path };
        if (verbose)
            args.Add("--verbose");

        var run = GameRun.Start(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = dir.File("no-card.conf") }, args.ToArray());

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stdout);
        var lines = run.StderrLines;
        Assert.Equal("warning: audio: no sound device; playing silently", lines[0]);
        if (verbose)
        {
            Assert.Contains(lines, l => l.StartsWith("ui font: ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("first frame drawn ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(lines);
        }
    }

    // The line the bench reads: every frame but the first timed, whether the window waits for the
    // display or not, and the headless loop the same.
    [WindowTheory]
    [InlineData("--vsync", "on")]
    [InlineData("--vsync", "off")]
    [InlineData("--headless")]
    public void AVerboseRunEndsWithOneLineOfFrameStatistics(params string[] mode)
    {
        using var dir = new TempDir();

        var run = GameRun.Start([.. mode, "--scene", "GameScene", "--autoplay", "--frames", "10", "--verbose", "--data-dir", dir.Path]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var line = Assert.Single(run.StderrLines, l => l.StartsWith("frames: ", StringComparison.Ordinal));
        var figures = System.Text.RegularExpressions.Regex.Match(line, @"^frames: 9 timed after the first, median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms; CPU ([\d.]+) ms a frame \(all threads\); peak RSS ([\d.]+) MB$");
        Assert.True(figures.Success, line);
        var values = figures.Groups.Values.Skip(1).Select(g => double.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(values[0] > 0 && values[0] <= values[1] && values[1] <= values[2], line);
        Assert.True(values[3] > 0 && values[4] > 10, line);
    }

    [WindowFact]
    public void BrokenContentStopsBeforeTheFirstFrameWithOneLine()
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        CommandLineTests.Break(game, "content/ScriptapleObjects/Barriers/EnemyBarrier.json", "{\"isEnemy\":true,\"barierMaterial\":\"Foo\"}");

        var run = GameRun.StartIn(game.Path, null, "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(3, run.ExitCode);
        Assert.Equal(
            "TowerDrop: content error: content/ScriptapleObjects/Barriers/EnemyBarrier.json: barierMaterial: no material is named 'Foo'",
            Assert.Single(run.StderrLines));
        Assert.Equal("", run.Stdout);
    }
}

/// <summary>The pixels of a frame: a PNG read without a window, or a capture of a running game's window.</summary>
public sealed class Pixels
{
    private readonly (byte R, byte G, byte B)[] colours;

    public Pixels(int width, int height, (byte R, byte G, byte B)[] colours)
    {
        Width = width;
        Height = height;
        this.colours = colours;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Pixels Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = RaylibImage.LoadImage(path);
        try
        {
            var data = RaylibImage.LoadImageColors(image);
            var count = image.Width * image.Height;
            var colours = new (byte, byte, byte)[count];
            for (var i = 0; i < count; i++)
                colours[i] = (data[i].R, data[i].G, data[i].B);
            RaylibImage.UnloadImageColors(data);
            return new Pixels(image.Width, image.Height, colours);
        }
        finally
        {
            RaylibImage.UnloadImage(image);
        }
    }

    /// <summary>Whether <paramref name="other"/> is the same picture, pixel for pixel.</summary>
    public bool SameAs(Pixels other) => Width == other.Width && Height == other.Height && colours.AsSpan().SequenceEqual(other.colours);

    public int DistinctColours() => colours.Distinct().Count();

    public int Count(Func<(byte R, byte G, byte B), bool> match) => colours.Count(match);

    public (byte R, byte G, byte B) At(int x, int y) => colours[y * Width + x];

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1) match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(colours[y * Width + x]))
                    n++;
            }
        }
        return n;
    }

    /// <summary>The smallest rectangle holding every matching pixel of the rows [y0, y1), or null.</summary>
    public (int Left, int Top, int Right, int Bottom)? Bounds(int y0, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        (int, int, int, int)? box = null;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!match(colours[y * Width + x]))
                    continue;
                box = box is var (l, t, r, b) ? (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y)) : (x, y, x, y);
            }
        }
        return box;
    }
}

/// <summary>The colours of what a player looks for, as the game draws them at 540x960.</summary>
public static class Look
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The play button: 220x150 around (270, 660), its triangle in the middle 100x100.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1) PlayButton = (160, 585, 380, 735);

    public static readonly (int X0, int Y0, int X1, int Y1) PlayIcon = (222, 612, 318, 708);

    /// <summary>The countdown's number, in the middle of its panel.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1) CountdownNumber = (200, 510, 340, 670);

    public static bool PlayGreen((byte R, byte G, byte B) c) => Near(c, (70, 196, 96), 40);

    public static bool PressedGreen((byte R, byte G, byte B) c) => Near(c, (50, 141, 69), 16);

    public static bool White((byte R, byte G, byte B) c) => c.R >= 235 && c.G >= 235 && c.B >= 235;

    public static bool CountdownYellow((byte R, byte G, byte B) c) => Near(c, (255, 214, 64), 30);

    public static int InPlayButton(Pixels p, Func<(byte R, byte G, byte B), bool> match) =>
        p.Count(PlayButton.X0, PlayButton.Y0, PlayButton.X1, PlayButton.Y1, match);

    /// <summary>The start menu as a player sees it: the green play button with its white triangle.</summary>
    public static bool ShowsThePlayButton(Pixels p) =>
        InPlayButton(p, PlayGreen) >= 15000
        && p.Count(PlayIcon.X0, PlayIcon.Y0, PlayIcon.X1, PlayIcon.Y1, White) >= 800
        && White(p.At(275, 660))
        && PlayGreen(p.At(PlayIcon.X1 - 4, PlayIcon.Y0 + 4));

    /// <summary>The play button held down: darker, and drawn smaller.</summary>
    public static bool ShowsThePlayButtonPressed(Pixels p) =>
        InPlayButton(p, PressedGreen) >= 15000 && !PressedGreen(p.At(PlayButton.X0 + 40, PlayButton.Y0 + 1));

    /// <summary>The game scene's level start: the countdown's yellow number, and no play button.</summary>
    public static bool ShowsTheCountdown(Pixels p) =>
        p.Count(CountdownNumber.X0, CountdownNumber.Y0, CountdownNumber.X1, CountdownNumber.Y1, CountdownYellow) >= 300
        && InPlayButton(p, c => PlayGreen(c) || PressedGreen(c)) < 500;

    /// <summary>The pause panel's green resume button, 360x84 across the middle of the screen from y 316.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1) ResumeButton = (110, 326, 430, 390);

    /// <summary>The centre of the pause panel's menu button, its last.</summary>
    public static readonly (int X, int Y) PauseMenuButton = (270, 682);

    public static bool ShowsThePausePanel(Pixels p) =>
        p.Count(ResumeButton.X0, ResumeButton.Y0, ResumeButton.X1, ResumeButton.Y1, PlayGreen) >= 12000;

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) to, int by) =>
        Math.Abs(c.R - to.R) <= by && Math.Abs(c.G - to.G) <= by && Math.Abs(c.B - to.B) <= by;
}

/// <summary>Pointer tests: the X server and xdotool move and press the pointer over the real window.</summary>
[Collection("window")]
public class PointerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [PointerFact]
    public void PressingAndReleasingThePlayButtonStartsTheGame()
    {
        using var dir = new TempDir();
        using var game = Open(dir, out var window);

        // Each step waits until the game has drawn it, so a slow machine cannot lose the press.
        Xdotool.Run($"mousemove --window {window} 270 660");
        Xdotool.Run("mousedown 1");
        game.WaitUntil(() => Shows(window, Look.ShowsThePlayButtonPressed), Patience, "the play button held down");
        Xdotool.Run("mouseup 1");
        game.WaitUntil(() => Shows(window, Look.ShowsTheCountdown), Patience, "the game scene's countdown");

        game.Interrupt();
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Only the game scene reads the countdown setting, which writes its default back.
        Assert.Contains("\"preview\"", File.ReadAllText(dir.File("prefs.json")));
    }

    // A click whose press and release arrive inside one frame, like a touchpad tap.
    [PointerFact]
    public void AQuickClickOnThePlayButtonStartsTheGameAndAQuickEscPausesIt()
    {
        using var dir = new TempDir();
        using var game = Open(dir, out var window);

        Xdotool.Run($"mousemove --window {window} 270 660");
        Xdotool.Run("click 1");
        game.WaitUntil(() => Shows(window, Look.ShowsTheCountdown), Patience, "the game scene's countdown after a quick click");

        // A tap of Esc, down and up inside one frame, still opens the pause panel; its menu button goes back.
        Xdotool.Run($"key --window {window} Escape");
        game.WaitUntil(() => Shows(window, Look.ShowsThePausePanel), Patience, "the pause panel after a quick Esc");
        Xdotool.Run($"mousemove --window {window} {Look.PauseMenuButton.X} {Look.PauseMenuButton.Y}");
        Xdotool.Run("click 1");
        game.WaitUntil(() => Shows(window, Look.ShowsThePlayButton), Patience, "the start menu after the pause panel's menu button");

        game.Interrupt();
        Assert.Equal(0, game.Finish().ExitCode);
    }

    // Without a window manager nothing keeps to the size hint: the game sets the window back itself.
    [WindowTheory(pointer: true)]
    [InlineData(200, 300, 360, 640)]
    [InlineData(500, 400, 500, 640)]
    public void AWindowMadeSmallerThanTheMinimumIsSetBack(int width, int height, int keptWidth, int keptHeight)
    {
        using var dir = new TempDir();
        var shot = dir.File("resized.png");
        using var game = Open(dir, out var window, "--screenshot", shot);

        Xdotool.Run($"windowsize {window} {width} {height}");
        game.WaitUntil(() => WindowCapture.Take(window) is { } p && (p.Width, p.Height) == (keptWidth, keptHeight), Patience, $"the window back at {keptWidth}x{keptHeight}");

        game.Interrupt();
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, run.Stderr);
        var pixels = Pixels.Load(shot);
        Assert.Equal((keptWidth, keptHeight), (pixels.Width, pixels.Height));
    }

    /// <summary>Starts the game at 540x960 and waits until its window shows the start menu.</summary>
    private static RunningGame Open(TempDir dir, out string window, params string[] more)
    {
        dir.WithReturningPlayer();
        var game = GameRun.Launch(new[] { "--frames", "3600", "--windowed", "540x960", "--data-dir", dir.Path }.Concat(more).ToArray());
        try
        {
            window = Xdotool.WaitForWindow("Tower Drop", Patience);
            var id = window;
            game.WaitUntil(() => Shows(id, Look.ShowsThePlayButton), Patience, "the start menu");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static bool Shows(string window, Func<Pixels, bool> look) => WindowCapture.Take(window) is { } p && look(p);
}
