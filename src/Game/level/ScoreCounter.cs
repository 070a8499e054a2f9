using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel.Level;

/// <summary>What one finished level came to, for the result card.</summary>
public sealed record LevelResult(uint Level, int Score, int BestCombo, int Cards, double Seconds, bool NewBest);

/// <summary>
/// The score of the level being played. Each platform the ball drops below (the platform reports
/// it as it goes back to the pool) scores <see cref="PointsPerPlatform"/> times its place in the run
/// of platforms dropped through since the ball last touched one: 10, then 20, 30, ... in one fall.
/// A step of the tower pays once a level: only a platform below the lowest one paid counts, so
/// nothing laid again at a height already passed (after a restore higher up) pays twice, while a
/// pooled copy laid again further down pays for its new step. The score starts afresh with each level
/// build and stops at the finish, where the best score and the longest run are kept.
/// </summary>
public sealed class ScoreCounter : Component
{
    public const int PointsPerPlatform = 10;

    // Less than the 3 units between the steps of the tower, more than any rounding of a height.
    private const float SameStep = 1f;

    public SceneObject? ball;

    // The platforms passed this frame, paid from the highest down at the end of it: a frame in which the
    // ball drops past several pays them in the order the ball passed them.
    private readonly List<float> passedThisFrame = new();

    private Rigidbody? body;
    private LevelController? level;
    private float lowestPaid;
    private bool released;
    private bool finished;
    private int cardsAtStart;
    private LevelResult? result;

    public static ScoreCounter? instance => World.Current?.Shared.Get<ScoreCounter>();

    /// <summary>Raised for each platform passed, with the points it scored and its place in the run (1 for the first).</summary>
    public event Action<int, int>? PlatformScored;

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

    protected override void Start()
    {
        level = LevelController.instance;
        if (level is not null)
            level.OnCurrentLevelChange += StartLevel;
        StartLevel(level?.CurrentLevel ?? 0);
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChange -= StartLevel;
        World.Shared.Remove(this);
    }

    protected override void FixedUpdate()
    {
        if (finished)
            return;
        // The clock starts when the ball is first let go (after the countdown, if any), not at the build.
        released |= body is null || body.UseGravity;
        if (released)
            Seconds += World.Time.FixedDeltaTime;
    }

    /// <summary>The ball dropped below the platform at <paramref name="height"/> without landing on it.</summary>
    public void OnPlatformPassed(float height)
    {
        if (!finished)
            passedThisFrame.Add(height);
    }

    protected override void LateUpdate() => PayPassed();

    private void PayPassed()
    {
        if (passedThisFrame.Count == 0)
            return;
        passedThisFrame.Sort(static (a, b) => b.CompareTo(a));
        foreach (var height in passedThisFrame)
        {
            if (height > lowestPaid - SameStep)
                continue;
            lowestPaid = height;
            Combo++;
            BestCombo = Math.Max(BestCombo, Combo);
            var points = (int)Math.Min((long)PointsPerPlatform * Combo, int.MaxValue - (long)Score);
            Score += points;
            PlatformScored?.Invoke(points, Combo);
            OnScoreChange?.Invoke(Score);
        }
        passedThisFrame.Clear();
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
        PayPassed();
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

    // Each new level number is a new level to score: the finish raises it right before the build.
    private void StartLevel(uint _)
    {
        lowestPaid = float.PositiveInfinity;
        passedThisFrame.Clear();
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
