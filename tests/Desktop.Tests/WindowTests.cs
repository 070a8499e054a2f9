using Quorvel.Engine.Raylib;
using RaylibImage = Raylib_cs.Raylib;

namespace Quorvel.Desktop.Tests;

/// <summary>A test that needs an X server; skipped, saying why, when none is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.IsAvailable())
            Skip = "no X server reachable: set DISPLAY or run under Xvfb (.ci/run starts one)";
    }
}

/// <summary>Windows open one at a time: they share the X server and its pointer.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>The real executable in a real window: each scene draws a frame worth looking at.</summary>
[Collection("window")]
public class WindowTests
{
    [WindowFact]
    public void TheStartMenuDrawsAFrameThatIsNotBlank()
    {
        using var dir = new TempDir();
        var shot = dir.File("menu.png");

        var run = GameRun.Start("--frames", "20", "--windowed", "540x960", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var pixels = Pixels.Load(shot);
        Assert.Equal((540, 960), (pixels.Width, pixels.Height));
        Assert.True(pixels.DistinctColours() >= 16, $"only {pixels.DistinctColours()} colours");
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
}

/// <summary>The pixels of a PNG, read without a window.</summary>
public sealed class Pixels
{
    private readonly (byte R, byte G, byte B)[] colours;

    private Pixels(int width, int height, (byte R, byte G, byte B)[] colours)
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

    public int DistinctColours() => colours.Distinct().Count();

    public int Count(Func<(byte R, byte G, byte B), bool> match) => colours.Count(match);
}

/// <summary>Pointer tests: the X server and xdotool to move and press the pointer.</summary>
[Collection("window")]
public class PointerTests
{
    [WindowFact]
    public void PressingAndReleasingThePlayButtonStartsTheGame()
    {
        if (!Xdotool.Available)
        {
            throw new InvalidOperationException("xdotool is not installed: .ci/run installs it with Xvfb");
        }
        using var dir = new TempDir();
        using var game = GameRun.Launch("--frames", "420", "--windowed", "540x960", "--data-dir", dir.Path);
        // The window exists before its loop runs: wait for the first frame, then hold the button
        // for a few frames (a press and release inside one frame is never seen).
        game.WaitForLog("first frame drawn", TimeSpan.FromSeconds(30));
        var window = Xdotool.WaitForWindow("Tower Drop", TimeSpan.FromSeconds(10));
        Thread.Sleep(300);
        Xdotool.Run($"mousemove --window {window} 270 806");
        Thread.Sleep(200);
        Xdotool.Run("mousedown 1");
        Thread.Sleep(120);
        Xdotool.Run("mouseup 1");

        var run = game.Finish();
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Only the game scene reads the countdown setting, which writes its default back.
        Assert.Contains("\"preview\"", File.ReadAllText(dir.File("prefs.json")));
    }
}
