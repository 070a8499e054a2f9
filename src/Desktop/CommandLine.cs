/*
 * Turns the game's argument list into one options object, or into an error text and null when
 * something in it cannot be used. Parse walks the list once, filling a fresh object flag by flag,
 * and checks the rules that span several flags only after the last one, so the order of the flags
 * does not matter. The small TryParse helpers hold the accepted forms and ranges of single values.
 * When a recorded run is played back, ForReplay lays the recording's own settings over a copy of
 * the parsed options. The setters are private, so callers only read the result.
 */
using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Raylib;
using Quorvel.Scenes;

namespace Quorvel.Desktop;

/// <summary>The command line of the game, parsed. Bad input gives an error text and no options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// A new flag has to be added in three places that nothing ties together: this line, the longer
    /// text in Help, and the switch in Parse.
    /// </summary>
    public const string Usage =
        "usage: TowerDrop [--help] [--data-dir DIR] [--language CODE] [--headless] [--frames N] [--scene NAME] [--seed N] [--autoplay] [--autoplay-skill S] [--windowed WxH] [--fullscreen] [--screenshot FILE] [--antialias auto|msaa|edges|off] [--vsync on|off] [--verbose] [--record FILE] [--replay FILE]";

    /// <summary>
    /// The usage line and the text are joined at compile time. The two empty lines at the top of
    /// the raw string leave one blank line under the usage line, and the indentation up to the
    /// closing quotes is not part of the text. The string is not interpolated, so $XDG_CONFIG_HOME
    /// and %APPDATA% are printed as written.
    /// </summary>
    public const string Help = Usage + """


        Tower Drop: turn the tower, drop the ball, reach the finish at the foot.

          --help            show this text and exit
          --data-dir DIR    where the save (prefs.json) lives, made if missing; default: $XDG_CONFIG_HOME/TowerDrop
                            or ~/.config/TowerDrop (Linux), %APPDATA%\TowerDrop (Windows),
                            ~/Library/Application Support/TowerDrop (macOS)
          --language CODE   the language of the texts, as a tag (de, pt-BR, zh-Hant) or a code 0-42; default: the system's
          --headless        run without a window on a fixed clock, for scripted runs
          --frames N        stop after N frames
          --scene NAME      start in that scene (StartMenuScene or GameScene)
          --seed N          the seed of the random numbers: the same seed and flags give the same run
          --autoplay        the built-in player turns the tower
          --autoplay-skill S  how well it plays, 0 to 1: 1 (the default) drops through every gap, lower reacts
                            late and misjudges like a person; only with --autoplay
          --windowed WxH    open the window at this size (default 540x960, at least 360x640)
          --fullscreen      open full screen (F11 toggles while playing)
          --screenshot FILE save the last drawn frame as PNG at exit
          --antialias MODE  how the 3D scene's edges are smoothed: auto (the default: an edge pass on a software
                            renderer, 4x multisampling on a graphics card), msaa, edges or off
          --vsync on|off    wait for the display's refresh before each frame (default on); off draws as fast as it can
          --verbose         also log how long start-up steps took (fonts, the first frame) and, at exit, the frame times
          --record FILE     write this run to FILE as a replay, its first 216000 frames (an hour at 60 frames
                            a second); the last run is always kept as last-run.replay in the data folder, its
                            first 10 minutes
          --replay FILE     play a recorded run again, headless or in a window, from its own seed, flags and save;
                            the player's save is never touched; exits 2 if the run goes another way
        """;

    /// <summary>The scenes a run can start in.</summary>
    public static readonly IReadOnlyList<string> Scenes = [SceneNames.StartMenuScene, SceneNames.GameScene];

    /// <summary>The largest window asked for, on each side.</summary>
    public const int MaximumWindowSide = 16384;

    /// <summary>
    /// Set by --help or -h. Parsing goes on after it, so a bad argument elsewhere on the line still
    /// gives an error instead of this flag.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Null without --data-dir; blank text is refused, but whether the folder exists is not looked
    /// at here.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when no --language was given. In a copy made by ForReplay it is the recording's
    /// language.
    /// </summary>
    public string? LanguageTag { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null means no limit was asked for; a given value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// Null when no scene was asked for.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Null when no seed was given, which keeps an explicit --seed 0 distinct from none. Negative
    /// seeds are allowed.
    /// </summary>
    public int? Seed { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>The built-in player's skill, 0 to 1.</summary>
    public float AutoplaySkill { get; private set; } = 1f;

    /// <summary>
    /// Null unless --windowed was given. Parse refuses it together with --fullscreen, so its result
    /// holds at most one of the two.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    public bool Fullscreen { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>How the window smooths the scene's edges; a drawing choice only, so a replay keeps it.</summary>
    public AntiAliasing AntiAliasing { get; private set; } = AntiAliasing.Auto;

    /// <summary>Whether the window waits for the display's refresh (on unless --vsync off).</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>Where to write this run's replay.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>The replay to play instead of a player.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>The options of a replay of a run recorded with <paramref name="scene"/>, <paramref name="autoplay"/>, <paramref name="language"/> and its window; a window size given here wins.</summary>
    public CommandLine ForReplay(string scene, bool autoplay, float skill, string language, (int Width, int Height)? window, bool fullscreen)
    {
        // A shallow copy, so this object keeps the player's own options. Whatever is not
        // overwritten below, such as Frames, Headless, VSync and ScreenshotPath, carries over from
        // the command line.
        var replay = (CommandLine)MemberwiseClone();
        replay.Scene = scene;
        replay.Autoplay = autoplay;
        replay.AutoplaySkill = skill;
        replay.LanguageTag = language;
        // The recorded size and full-screen state are taken as a pair, and only when the command
        // line asked for neither. With --windowed 720x1280 and a run recorded in full screen, the
        // replay stays in a 720x1280 window.
        if (WindowSize is null && !Fullscreen)
        {
            replay.WindowSize = window;
            replay.Fullscreen = fullscreen;
        }
        return replay;
    }

    /// <summary>Reads a window size as the command line writes it (540x960).</summary>
    public static bool TryParseWindow(string? text, out (int Width, int Height) size)
    {
        // The same rules as --windowed. On false, size may still hold the part that was read:
        // "12x" gives (12, 0). Only the returned bool tells whether it can be used.
        var ok = TryParseSize(text, out var w, out var h);
        size = (w, h);
        return ok;
    }

    /// <summary>
    /// Exactly one of the two outcomes holds: an object with an empty error, or null with a text.
    /// The first bad argument ends the parse. A flag given twice is not an error; the later value
    /// replaces the earlier one.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var result = new CommandLine();
        // Remembered apart from AutoplaySkill because its default is 1: an explicit
        // "--autoplay-skill 1" would otherwise look like no flag at all in the checks at the end.
        var skillGiven = false;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // A following argument that starts with two dashes counts as the next flag, so
                // "--frames --verbose" reports a missing number and does not swallow --verbose. A
                // single dash passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                // Moves the loop's own index onto the value, and the loop's i++ then steps past
                // it. For "--frames 60 --verbose", i goes from 0 to 1 here and to 2 for the next
                // turn.
                return args[++i];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    result.ShowHelp = true;
                    break;
                case "--headless":
                    result.Headless = true;
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    result.DataDir = dir;
                    break;
                case "--language":
                    var language = Value();
                    // What is kept is the tag handed back by TryParseOverride, not the text as
                    // typed.
                    if (language is null || !LanguageCodes.TryParseOverride(language, out var tag))
                    {
                        error = $"--language needs a language tag (de, pt-BR) or a code 0-42, not '{language}'";
                        return null;
                    }
                    result.LanguageTag = tag;
                    break;
                case "--frames":
                    var frames = Value();
                    // NumberStyles.None takes digits only, so signs, spaces and separators fail,
                    // as does a number too large for a long. Zero parses and is caught by the last
                    // test.
                    if (frames is null || !long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{frames}'";
                        return null;
                    }
                    result.Frames = n;
                    break;
                case "--scene":
                    var scene = Value();
                    // Only blank names are refused here; the name is not compared with Scenes.
                    if (string.IsNullOrWhiteSpace(scene))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }
                    result.Scene = scene;
                    break;
                case "--seed":
                    var seed = Value();
                    if (seed is null || !int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    {
                        error = $"--seed needs a whole number, not '{seed}'";
                        return null;
                    }
                    result.Seed = s;
                    break;
                case "--autoplay":
                    result.Autoplay = true;
                    break;
                case "--autoplay-skill":
                    var skill = Value();
                    if (!TryParseSkill(skill, out var level))
                    {
                        error = $"--autoplay-skill needs a number from 0 to 1, such as 0.5, not '{skill}'";
                        return null;
                    }
                    result.AutoplaySkill = level;
                    skillGiven = true;
                    break;
                case "--verbose":
                    result.Verbose = true;
                    break;
                case "--antialias":
                    var mode = Value();
                    if (!TryParseAntiAliasing(mode, out var antiAliasing))
                    {
                        error = $"--antialias needs auto, msaa, edges or off, not '{mode}'";
                        return null;
                    }
                    result.AntiAliasing = antiAliasing;
                    break;
                case "--vsync":
                    var vsync = Value();
                    // The match is exact, so "ON" is refused, and a missing value (null) fails it
                    // too.
                    if (vsync is not ("on" or "off"))
                    {
                        error = $"--vsync needs on or off, not '{vsync}'";
                        return null;
                    }
                    result.VSync = vsync == "on";
                    break;
                case "--fullscreen":
                    result.Fullscreen = true;
                    break;
                case "--windowed":
                    var size = Value();
                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--windowed needs a size such as 540x960 (at least 360x640), not '{size}'";
                        return null;
                    }
                    result.WindowSize = (w, h);
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    result.ScreenshotPath = file;
                    break;
                case "--record":
                case "--replay":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path))
                    {
                        error = $"{arg} needs a file name";
                        return null;
                    }
                    if (arg == "--record")
                        result.RecordPath = path;
                    else
                        result.ReplayPath = path;
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        // The checks from here on need the whole line read, since either flag of a pair may come
        // first.
        if (result.Fullscreen && result.WindowSize is not null)
        {
            error = "--fullscreen and --windowed cannot be combined: choose one";
            return null;
        }
        if (result.ReplayPath is not null)
        {
            // The first entry that was given is the one named, in this order and not the order
            // typed. With none given, FirstOrDefault returns the default tuple, whose Given is
            // false. Window, anti-aliasing, vsync and frame-limit flags are not listed, so they
            // may go with --replay.
            var fromReplay = new (bool Given, string Flag)[]
            {
                (result.RecordPath is not null, "--record"), (result.Scene is not null, "--scene"), (result.Seed is not null, "--seed"),
                (result.Autoplay, "--autoplay"), (skillGiven, "--autoplay-skill"), (result.LanguageTag is not null, "--language"),
            }.FirstOrDefault(f => f.Given);
            if (fromReplay.Given)
            {
                error = $"--replay plays the run as it was recorded: {fromReplay.Flag} cannot be combined with it";
                return null;
            }
        }
        // Comes after the replay check, so a skill given with --replay is reported as a clash with
        // the replay, not as lacking --autoplay.
        if (skillGiven && !result.Autoplay)
        {
            error = "--autoplay-skill says how the built-in player plays: it needs --autoplay";
            return null;
        }
        return result;
    }

    /// <summary>
    /// Whether a replay's language is one a run can have recorded: a tag --language takes, or the system's
    /// locale as the game found it (empty when neutral, or one the game has no texts for, such as sw_KE.UTF-8).
    /// </summary>
    public static bool IsRecordedLanguage(string text) =>
        text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '@');

    private static bool TryParseAntiAliasing(string? text, out AntiAliasing mode)
    {
        // Both results come from one switch, so a mode and its validity cannot drift apart. Null
        // and unknown words reach the last arm, which gives Auto only because the out parameter
        // needs a value.
        bool known;
        (known, mode) = text switch
        {
            "auto" => (true, AntiAliasing.Auto),
            "msaa" => (true, AntiAliasing.Msaa),
            "edges" => (true, AntiAliasing.Edges),
            "off" => (true, AntiAliasing.Off),
            _ => (false, AntiAliasing.Auto),
        };
        return known;
    }

    /// <summary>Reads a skill as the command line and a replay write it: 0 to 1, a point for decimals.</summary>
    public static bool TryParseSkill(string? text, out float skill) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out skill) && skill is >= 0f and <= 1f;

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both must be set before the chain below, which can stop before either TryParse has run.
        width = height = 0;
        var parts = text?.Split('x', 'X');
        // Null text gives null parts and fails the pattern, as does "540x960x2" with its three
        // parts. Digits only, so "-540x960" and "540 x 960" are refused. Both limits are
        // inclusive: a side of 16384 passes, 16385 does not.
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= GameScreen.MinimumWindow.Width && height >= GameScreen.MinimumWindow.Height && width <= MaximumWindowSide && height <= MaximumWindowSide;
    }
}
