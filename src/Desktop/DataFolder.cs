namespace Quorvel.Desktop;

/// <summary>The operating systems whose conventions decide where the save lives by default.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the save lives, and getting that folder ready before the store opens it. The default
/// follows each platform's convention for an application's own settings, and a folder that does
/// not exist yet is made, parents included: a fresh account has no ~/.config at all.
/// </summary>
public static class DataFolder
{
    public const string Name = "TowerDrop";

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>The default data folder of this user on this machine; null, with the reason, when no home folder is known.</summary>
    public static string? Default(out string error) =>
        DefaultFor(CurrentPlatform, Environment.GetEnvironmentVariable, HomeFromSystem(), out error);

    /// <summary>
    /// The default data folder on <paramref name="platform"/>, reading the environment through
    /// <paramref name="environment"/>; <paramref name="systemHome"/> is the home folder the system
    /// knows for the user, used when HOME is not set. Nothing is checked on disk.
    /// </summary>
    public static string? DefaultFor(DataPlatform platform, Func<string, string?> environment, string? systemHome, out string error)
    {
        error = "";
        if (platform == DataPlatform.Windows)
        {
            if (environment("APPDATA") is { Length: > 0 } appData)
                return Path.Combine(appData, Name);
            error = "no application-data folder is known for this user (APPDATA is not set); pass --data-dir DIR";
            return null;
        }
        // XDG: a relative XDG_CONFIG_HOME is invalid and is to be ignored.
        if (platform == DataPlatform.Linux && environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, Name);
        var home = environment("HOME") is { Length: > 0 } h ? h : systemHome;
        if (string.IsNullOrEmpty(home))
        {
            error = "no home folder is known for this user (HOME is not set); pass --data-dir DIR";
            return null;
        }
        return platform == DataPlatform.MacOS
            ? Path.Combine(home, "Library", "Application Support", Name)
            : Path.Combine(home, ".config", Name);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> and its parents where they are missing. False, with a reason in
    /// plain words that names the folder as <paramref name="shownAs"/>, when it cannot be made.
    /// </summary>
    public static bool Prepare(string folder, string shownAs, out string error)
    {
        error = "";
        if (File.Exists(folder))
        {
            error = $"{shownAs} is a file, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            error = $"cannot create {shownAs}: permission denied";
        }
        catch (PathTooLongException)
        {
            error = $"cannot create {shownAs}: the path is too long";
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = FileInTheWay(folder) is { } file
                ? $"cannot create {shownAs}: {file} is a file, not a folder"
                : $"cannot create {shownAs}: the system refused (a read-only or full disk?)";
        }
        return false;
    }

    /// <summary>The nearest parent of <paramref name="folder"/> that exists, when it is a file.</summary>
    private static string? FileInTheWay(string folder)
    {
        var path = Path.GetFullPath(folder);
        while (Path.GetDirectoryName(path) is { } parent)
        {
            if (File.Exists(parent))
                return parent;
            if (Directory.Exists(parent))
                return null;
            path = parent;
        }
        return null;
    }

    private static string? HomeFromSystem()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? null : home;
    }
}
