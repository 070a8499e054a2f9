namespace Quorvel.Desktop.Tests;

/// <summary>The Linux download's desktop entry and the window it starts.</summary>
[Collection("window")]
public class DesktopEntryTests
{
    // A launcher or a dock puts the running window under the entry whose StartupWMClass is the
    // window's class; under another class it shows a second, nameless icon.
    [PointerFact]
    public void TheWindowHasTheClassTheDesktopEntryNames()
    {
        const string Key = "StartupWMClass=";
        var entry = File.ReadAllLines(Path.Combine(PublishTests.RepositoryRoot(), "src", "Desktop", "packaging", "towerdrop.desktop"));
        var named = Assert.Single(entry, line => line.StartsWith(Key, StringComparison.Ordinal))[Key.Length..];
        using var dir = new TempDir().WithReturningPlayer();
        using var game = GameRun.Launch("--data-dir", dir.Path);

        var window = Xdotool.WaitForWindow("Tower Drop", TimeSpan.FromSeconds(30));
        var ofThatClass = Xdotool.Run($"search --class \"^{named}$\"").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        game.Interrupt();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(window, ofThatClass);
    }
}
