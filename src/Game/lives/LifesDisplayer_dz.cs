using System.Globalization;
using Quorvel.Engine.Core;

namespace Quorvel.Lives;

/// <summary>
/// Runs the lives model forward while the game is open and tells its subscribers the lives status
/// every frame ("3 | 04:59": lives, then minutes and seconds to the next life; "∞ | 179:59" while
/// lives are infinite). The single shared instance survives scene loads, so lives come back in every
/// scene; a later copy (the start scene loaded again) removes its own object. It works on the
/// device's UTC clock, so pausing the game does not stop it.
/// </summary>
public sealed class LifesDisplayer_dz : Component
{
    private const string LIFES_FORMAT_MOCKUP = "{0} | {1:00}:{2:00}";

    private const string INFINITY_SIGN = "∞";

    private long timeOfLifeChanged;
    private long timeTillRegeneration;
    private int regenerationTimeSeconds;

    // The status shown last and what it says: the text is written again only when a shown figure
    // changes (once a second while a countdown runs), not every frame.
    private string? shownText;
    private (int Lives, int Minutes, int Seconds) shownValue;

    /// <summary>The surviving producer of the running world, or null before the first one is created.</summary>
    public static LifesDisplayer_dz? Instance => World.Current?.Shared.Get<LifesDisplayer_dz>();

    /// <summary>Receives the status text; not raised in a frame that ends the infinite mode or gives a life back before the maximum.</summary>
    public event Action<string>? OnLifeInfoStateChange;

    protected override void Awake()
    {
        if (World.Shared.Get<LifesDisplayer_dz>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    protected override void Start() => regenerationTimeSeconds = DataController.GameplaySettings.lifeRegenirationTimeSeconds;

    protected override void Update()
    {
        var health = DataController.Instance!.HealthSystem_dz;
        var now = GameRuntime.NowTicks;

        if (health.IsInfinityLifes)
        {
            if (health.InfinityLifesDueTime <= now)
            {
                health.SetIsInfinityLife(false, 0);
                return;
            }
            Send(InfiniteLives, health.InfinityLifesDueTime - now);
            return;
        }

        var max = DataController.GameplaySettings.maxLifes;
        if (health.HealthLifes < max)
        {
            timeOfLifeChanged = health.TimeOfHealthChange;
            timeTillRegeneration = timeOfLifeChanged + (long)Math.Round(regenerationTimeSeconds / 60.0 * TimeSpan.TicksPerMinute);
            if (now >= timeTillRegeneration)
            {
                // Usually one period has just ended; after the program was suspended (no frames ran)
                // several may have, and each is credited as it would have been with the game closed.
                health.CreditWholePeriods();
            }
            else
            {
                Send(health.HealthLifes, timeTillRegeneration - now);
            }
        }

        if (health.HealthLifes == max && OnLifeInfoStateChange is { } full)
            full(Text(max, 0, 0));
    }

    // Stands for the infinity sign in the shown value; no count of lives is negative.
    private const int InfiniteLives = -1;

    private void Send(int lives, long remainingTicks)
    {
        if (OnLifeInfoStateChange is not { } subscribers)
            return;
        var (minutes, seconds) = Split(remainingTicks);
        subscribers(Text(lives, minutes, seconds));
    }

    private string Text(int lives, int minutes, int seconds)
    {
        var value = (lives, minutes, seconds);
        if (shownText is null || shownValue != value)
        {
            shownText = lives == InfiniteLives ? Format(INFINITY_SIGN, minutes, seconds) : Format(lives, minutes, seconds);
            shownValue = value;
        }
        return shownText;
    }

    /// <summary>Whole minutes and whole seconds of a span of ticks, each truncated, never rounded up.</summary>
    internal static (int Minutes, int Seconds) Split(long ticks)
    {
        var total = TimeSpan.FromTicks(ticks).TotalSeconds;
        var minutes = (int)(total / 60.0);
        var seconds = (int)(total - minutes * 60);
        return (minutes, seconds);
    }

    private static string Format(object lives, int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, LIFES_FORMAT_MOCKUP, lives, minutes, seconds);
}
