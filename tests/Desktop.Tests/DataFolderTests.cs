/*
 * Checks which data folder the game picks by default and what happens when a folder cannot be
 * created. Two theories start the game headless for five frames with HOME and XDG_CONFIG_HOME
 * replaced, and judge it by its exit code, its stderr and what is left in a temp folder. The other
 * two call DataFolder.DefaultFor with the platform, the variable lookup and the system home passed
 * in, so the rules of one platform can be checked while running on another.
 */
namespace Quorvel.Desktop.Tests;

/// <summary>Where a first start puts the save, and what it says when that folder cannot be made.</summary>
public class DataFolderTests
{
    // "{root}" is an empty temp folder; HOME is "{root}/home", which does not exist yet either.
    [Theory]
    [InlineData(null, "home/.config/TowerDrop")]
    [InlineData("", "home/.config/TowerDrop")]
    [InlineData("{root}/xdg/not/made/yet", "xdg/not/made/yet/TowerDrop")]
    [InlineData("towerdrop-relative-config", "home/.config/TowerDrop")]
    public void AFirstStartMakesTheDefaultDataFolderAndItsParents(string? xdgConfigHome, string expected)
    {
        using var root = new TempDir();

        // No --data-dir is passed, so the folder has to come from these two variables; a null or
        // empty XDG_CONFIG_HOME must lead to .config under HOME.
        var run = GameRun.Start(
            new Dictionary<string, string?> { ["HOME"] = root.File("home"), ["XDG_CONFIG_HOME"] = xdgConfigHome?.Replace("{root}", root.Path) },
            "--headless", "--frames", "5");

        Assert.True(run.ExitCode == 0, run.Stderr);
        var save = Path.Combine(root.Path, expected, "prefs.json");
        Assert.True(File.Exists(save), $"no save at {save}");
        Assert.Contains("Health_dz", File.ReadAllText(save));
        // A relative XDG_CONFIG_HOME is ignored, not made under the working folder.
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "towerdrop-relative-config")));
    }

    // "{root}/file" is a file.
    [Theory]
    [InlineData("{root}/home", "--data-dir {root}/file", "--data-dir {root}/file is a file, not a folder")]
    [InlineData("{root}/home", "--data-dir {root}/file/save", "cannot create --data-dir {root}/file/save: {root}/file is a file, not a folder")]
    [InlineData("{root}/file", "", "cannot create the data folder {root}/file/.config/TowerDrop: {root}/file is a file, not a folder")]
    public void ADataFolderThatCannotBeMadeExitsWithTwoSayingWhyInOneLine(string home, string args, string expected)
    {
        using var root = new TempDir();
        File.WriteAllText(root.File("file"), "not a folder");
        // The temp path is known only at run time, so the home, the arguments and the expected
        // message are all filled from the same root.
        string Fill(string s) => s.Replace("{root}", root.Path);
        // Empty args add nothing, which leaves the third case to fail on the default folder under
        // HOME. The split comes after filling, so a space in the temp path would break an argument
        // in two.
        var arguments = new[] { "--headless", "--frames", "5" }.Concat(Fill(args).Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

        var run = GameRun.Start(new Dictionary<string, string?> { ["HOME"] = Fill(home), ["XDG_CONFIG_HOME"] = null }, arguments);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("TowerDrop: " + Fill(expected), line.TrimEnd('\r'));
        // The file in the way must keep its content.
        Assert.Equal("not a folder", File.ReadAllText(root.File("file")));
    }

    // The conventions of the platforms these tests cannot run on, and the Linux rules around them.
    [Theory]
    [InlineData(DataPlatform.Windows, "APPDATA", "C:/Users/ana/AppData/Roaming", "C:/Users/ana/AppData/Roaming/TowerDrop")]
    [InlineData(DataPlatform.MacOS, "XDG_CONFIG_HOME", "/Users/ana/.config", "/Users/ana/Library/Application Support/TowerDrop")]
    [InlineData(DataPlatform.Linux, "XDG_CONFIG_HOME", "/srv/config", "/srv/config/TowerDrop")]
    [InlineData(DataPlatform.Linux, "XDG_CONFIG_HOME", "config", "/Users/ana/.config/TowerDrop")]
    [InlineData(DataPlatform.Linux, "HOME", "", "/home/from-passwd/.config/TowerDrop")]
    public void TheDefaultFollowsThePlatformsConvention(DataPlatform platform, string variable, string value, string expected)
    {
        // The indexer lets the case's variable replace HOME instead of throwing on a duplicate
        // key: with HOME set to "", the expected folder comes from the system home passed below.
        var environment = new Dictionary<string, string> { ["HOME"] = "/Users/ana", [variable] = value };

        var folder = DataFolder.DefaultFor(platform, k => environment.GetValueOrDefault(k), "/home/from-passwd", out _);

        Assert.Equal(expected, folder?.Replace('\\', '/'));
    }

    [Theory]
    [InlineData(DataPlatform.Linux, "HOME")]
    [InlineData(DataPlatform.Windows, "APPDATA")]
    public void WithoutAHomeTheReasonSaysWhatIsMissing(DataPlatform platform, string variable)
    {
        // Every lookup gives null and there is no system home to fall back on.
        var folder = DataFolder.DefaultFor(platform, _ => null, systemHome: null, out var error);

        Assert.Null(folder);
        Assert.Contains($"{variable} is not set", error);
        Assert.Contains("--data-dir DIR", error);
    }
}
