using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel.Level;

/// <summary>What one finished level came to, for the result card.</summary>
public sealed record LevelResult(uint Level, int Score, int BestCombo, int Cards, double Seconds, bool NewBest);

/// <summary>
/// The score of the level being played. Each platform the ball drops below scores
/// <see cref="PointsPerPlatform"/> times its place in the run of platforms dropped through since the
/// ball last touched one: 10, then 20, 30, ... in one fall. A platform counts once a level: the count
/// follows the deepest platform passed, so a restore higher up, or a pooled copy laid again lower
/// down, never pays twice. The score starts afresh with each level build and stops at the finish,
/// where the best score and the longest run are kept.
/// </summary>
public sealed class ScoreCounter : Component
{
    public const int PointsPerPlatform = 10;

    public SceneObject? ball;

    private Rigidbody? body;
    private uint passed;
    private bool released;
    private bool finished;
    private int cardsAtStart;
    private LevelResult? result;

    public static ScoreCounter? instance => World.Current?.Shared.Get<ScoreCounter>();

    /// <summary>Raised for each platform passed, with the points it scored and its place in the run (1 for the first).</summary>
    public event Action<int, int>? OnPlatformPassed;

    /// <summary>Raised with the level's score whenever it changes, and with 0 when a level starts.</summary>
    public event Action<int>? OnScoreChange;

    /// <summary>The points of this level so far.</summary>
    public int Score { get; private set; }

    /// <summary>Platforms passed since the ball last touched one.</summary>
    public int Combo { get; private set; }

    /// <summary>The longest run of this level.</summary>
    public int BestCombo { get; private set; }

    /// <summary>Game seconds since the ball was first let go this level, up to the finish.</summary>
    public double Seconds { get; private set; }

    /// <summary>The last finished level's result, until the next level starts.</summary>
    public LevelResult? Result => result;

    protected override void Awake()
    {
        if (World.Shared.Get<ScoreCounter>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        body = ball?.GetComponent<Rigidbody>();
    }

    // Made before the level controller, so it hears the first level's build as well.
    protected override void OnEnable() => LevelController.onLevelTransition += StartLevel;

    protected override void OnDisable() => LevelController.onLevelTransition -= StartLevel;

    protected override void OnDestroy() => World.Shared.Remove(this);

    protected override void FixedUpdate()
    {
        if (finished || ball is null || LevelController.instance is not { } level)
            return;
        // The clock starts when the ball is first let go (after the countdown, if any), not at the build.
        released |= body is null || body.UseGravity;
        if (released)
            Seconds += World.Time.FixedDeltaTime;
        var y = ball.Transform.Position.Y;
        // The same test as a platform's own: the ball's centre below the platform's.
        while (passed < level.totaltNumberOfBariers && y < level.BarrierHeight(passed + 1))
        {
            passed++;
            Combo++;
            BestCombo = Math.Max(BestCombo, Combo);
            var points = (int)Math.Min((long)PointsPerPlatform * Combo, int.MaxValue - (long)Score);
            Score += points;
            OnPlatformPassed?.Invoke(points, Combo);
            OnScoreChange?.Invoke(Score);
        }
    }

    /// <summary>The ball touched a platform: the run of platforms passed in one fall ends.</summary>
    public void OnPlatformContact() => Combo = 0;

    /// <summary>
    /// Ends the level's score at the finish: keeps the best score and the longest run, and returns what
    /// the level came to. A second call in the same level returns the same result.
    /// </summary>
    public LevelResult FinishLevel()
    {
        if (result is not null)
            return result;
        finished = true;
        Combo = 0;
        var cards = DataController.Instance is { } hub ? Math.Max(0, hub.PointsSystem.BonusCards - cardsAtStart) : 0;
        var newBest = false;
        if (SettingsController.instance is { } settings)
        {
            newBest = Score > settings.BestScoreGet();
            settings.BestScoreSet(Score);
            settings.BestComboSet(BestCombo);
        }
        result = new LevelResult(LevelController.instance?.CurrentLevel ?? 0, Score, BestCombo, cards, Seconds, newBest);
        return result;
    }

    private void StartLevel()
    {
        passed = 0;
        released = false;
        finished = false;
        result = null;
        Score = 0;
        Combo = 0;
        BestCombo = 0;
        Seconds = 0;
        cardsAtStart = DataController.Instance?.PointsSystem.BonusCards ?? 0;
        OnScoreChange?.Invoke(0);
    }
}
