using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>The services a host hands to the world. The headless host gives fakes.</summary>
public sealed class EngineServices
{
    public required IClock Clock { get; init; }

    public required IRandom Random { get; init; }

    public required ILog Log { get; init; }

    public required IPreferenceStore Prefs { get; init; }

    public required IAssets Assets { get; init; }

    public required IDeviceLanguage Language { get; init; }

    public required IAudio Audio { get; init; }

    public required IInput Input { get; init; }

    /// <summary>Rewarded adverts; a host that has none leaves the default, which is not supported.</summary>
    public IAdvertisingService Advertising { get; init; } = NoAdvertising.Instance;
}

/// <summary>The device's UTC clock.</summary>
public interface IClock
{
    /// <summary>100-nanosecond intervals since 0001-01-01 00:00 UTC.</summary>
    long UtcTicks { get; }
}

public sealed class SystemClock : IClock
{
    public long UtcTicks => DateTime.UtcNow.Ticks;
}

/// <summary>A clock that moves only when told to; for tests and scripted runs.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(long startTicks)
    {
        UtcTicks = startTicks;
    }

    public ManualClock(DateTime startUtc) : this(startUtc.Ticks) { }

    public long UtcTicks { get; set; }

    public void Advance(TimeSpan span) => UtcTicks += span.Ticks;

    public void AdvanceSeconds(double seconds) => UtcTicks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}

public interface IRandom
{
    /// <summary>An integer in [min, max): the upper bound excluded. Returns min when max ≤ min.</summary>
    int Range(int min, int max);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);
}

/// <summary>A seeded generator: the same seed gives the same sequence in every process.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int seed)
    {
        random = new Random(seed);
    }

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Range(float min, float max)
    {
        // Next(0, int.MaxValue) spans [0, int.MaxValue - 1]; dividing by that top value reaches 1 exactly.
        var t = random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * t);
    }
}

public interface ILog
{
    void Info(string line);

    void Warning(string line);

    void Error(string line);
}

/// <summary>Writes log lines to standard error, so standard output stays free for scripted runs.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Error.WriteLine(line);

    public void Warning(string line) => Console.Error.WriteLine("warning: " + line);

    public void Error(string line) => Console.Error.WriteLine("error: " + line);
}

/// <summary>The language the device reports, as a culture tag such as "de-DE" (empty when unknown).</summary>
public interface IDeviceLanguage
{
    string CultureTag { get; }
}

public sealed class FixedLanguage : IDeviceLanguage
{
    public FixedLanguage(string cultureTag)
    {
        CultureTag = cultureTag;
    }

    public string CultureTag { get; set; }
}

/// <summary>
/// The operating system's language: LC_ALL, LC_MESSAGES or LANG when set (the POSIX order),
/// otherwise the UI culture of the process.
/// </summary>
public sealed class SystemLanguage : IDeviceLanguage
{
    public string CultureTag
    {
        get
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrWhiteSpace(value))
                    return IsNeutralLocale(value) ? "" : value;
            }
            return System.Globalization.CultureInfo.CurrentUICulture.Name;
        }
    }

    private static bool IsNeutralLocale(string value)
    {
        var head = value.Split('.', '@')[0];
        return head is "C" or "POSIX";
    }
}

/// <summary>The game's sound output; without a device it is silent but keeps its settings.</summary>
public interface IAudio
{
    /// <summary>0 mutes everything, 1 is full volume.</summary>
    float MasterVolume { get; set; }

    /// <summary>Plays a registered clip from its start; unknown clips are ignored.</summary>
    void Play(string clip, float volume);

    /// <summary>
    /// Plays a registered clip over and over, end joined to start, until another loop replaces it or
    /// <see cref="StopLoop"/>; one loop at a time, under the master volume like every sound. Asking for
    /// the loop already playing changes only its volume, so it runs on across scene loads.
    /// </summary>
    void PlayLoop(string clip, float volume);

    void StopLoop();

    /// <summary>The clip looping now, or "" when none.</summary>
    string Loop { get; }
}

/// <summary>No sound device: nothing is heard, but what would have played is counted.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly Dictionary<string, int> plays = new(StringComparer.Ordinal);

    public float MasterVolume { get; set; } = 1f;

    public string Loop { get; private set; } = "";

    /// <summary>The volume the loop was last asked for.</summary>
    public float LoopVolume { get; private set; }

    public void Play(string clip, float volume) => plays[clip] = PlaysOf(clip) + 1;

    public void PlayLoop(string clip, float volume)
    {
        Loop = clip;
        LoopVolume = volume;
    }

    public void StopLoop() => Loop = "";

    public int PlaysOf(string clip) => plays.GetValueOrDefault(clip);
}
