using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Ball;

/// <summary>
/// A built-in player for demonstrations, soak runs and benchmarks. It plays through the input service
/// like a person would: it holds the pointer and drags sideways, turning the tower so that a gap of the
/// platform under the ball comes beneath it and enemy arcs go away from it.
/// <para>Below full <see cref="skill"/> it plays like a person: it sees each new platform late, now and
/// then aims a little off or turns the wrong way, and goes for a card it can reach, so that its runs
/// bounce, hit enemies, get put back and lose. Its draws come from the world's seeded random numbers, so
/// the same seed and skill play the same run; at full skill it draws nothing.</para>
/// <para>A ball put back into play after a hit or a continue waits until the tower was turned and the
/// pointer let go: it turns a safe spot under the ball, lets go, and holds the pointer again.</para>
/// <para>It plays on after a game over as a player would, tapping the screens' buttons through the same
/// input: Continue while the panel offers it (and watches the advert), else the menu, and there Play
/// once a life is there to play with, waiting for the lives to grow back when none is left. So it lives
/// across scene loads, one per world, and plays the ball of whichever game scene is on.</para>
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>The names the scene builders give the buttons it presses besides Continue, which the panel knows.</summary>
    public const string MenuButtonName = "GameOverMenuButton";

    public const string PlayButtonName = "PlayButton";

    /// <summary>Real seconds between two taps, so a tap's effect (a scene load, an advert) comes before the next.</summary>
    public const double TapInterval = 0.5;

    /// <summary>Degrees the tower turns per unit of "Mouse X" per second: the input component's speed.</summary>
    public float inputSpeed = 180f;

    /// <summary>The fastest a player's drag turns the tower, in degrees per second.</summary>
    public float maxTurnRate = 540f;

    /// <summary>Degrees kept clear on each side of the ball's own width.</summary>
    public float safetyMargin = 6f;

    /// <summary>The ball being played: the current game scene's, none in the menu.</summary>
    public SceneObject? ball;

    public float ballRadius = 0.25f;

    /// <summary>1 plays every gap at once; lower reacts later and misjudges more often. Read at the first frame.</summary>
    public float skill = 1f;

    /// <summary>The longest a new platform goes unnoticed, at no skill at all (seconds).</summary>
    public float slowestReaction = 0.25f;

    /// <summary>The widest an aim is off, at no skill at all (degrees).</summary>
    public float widestMisjudgement = 40f;

    /// <summary>At no skill: the chance of an aim being off, and of a turn the wrong way.</summary>
    public float offAimChance = 0.3f;

    public float wrongWayChance = 0.1f;

    // Below full skill: the platform being played, when the player next looks, and the yaw it aims that platform at.
    private BumpController? watched;
    private double nextLook;
    private float? aimedYaw;

    private readonly List<BumpController> platforms = new();
    private readonly List<AnnulusSectorCollider> sectors = new();
    private readonly List<GameOverPannelController> gameOverPanels = new();
    private readonly List<ButtonWidget> buttons = new();
    private IInputFeed? feed;
    private bool holding;
    private double nextTap;
    private bool continuePressed;
    private bool waitingForLives;

    /// <summary>The built-in player of the running world, or null when it does not play.</summary>
    public static AutoPlayer? instance => World.Current?.Shared.Get<AutoPlayer>();

    protected override void Awake()
    {
        if (World.Shared.Get<AutoPlayer>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    protected override void Start()
    {
        feed = World.Services.Input as IInputFeed;
        if (feed is null)
            World.Services.Log.Warning("autoplay: this input cannot be fed from code; the built-in player sits out");
    }

    protected override void OnDisable() => Hold(false);

    protected override void Update()
    {
        if (feed is null)
            return;
        ball = LevelController.instance?.playerGO;
        if (ball is null)
        {
            // The start menu: the pointer is let go, and Play pressed once there are lives to play.
            Hold(false);
            continuePressed = false;
            if (ReadyToPlay() && FindButton(PlayButtonName) is { } play)
                TapOnce(play);
            return;
        }
        Hold(true);
        if (ShownGameOver() is { } panel)
        {
            PlayOn(panel);
            return;
        }
        continuePressed = false;
        if (World.Time.DeltaTime <= 0)
            return;
        // A ball put back into play waits for the player: it is aimed with care whatever the skill (the
        // hit was the mistake), and the pointer let go once a safe spot is under it, which lets it fall.
        var held = ball.GetComponent<BallHold>() is { IsHolding: true };
        var target = NextPlatform();
        var turn = target is null ? 0 : skill >= 1f || held ? ChooseTurn(target) : HumanTurn(target);
        if (turn == 0)
        {
            if (held)
                Hold(false);
            return;
        }
        var step = Math.Clamp(turn, -maxTurnRate * World.Time.DeltaTime, maxTurnRate * World.Time.DeltaTime);
        // The input asks for a turn of −(axis × speed × dt).
        var axis = -SupportObjectRotateController.RequestFor(step) / (inputSpeed * World.Time.DeltaTime);
        feed.AddAxis(InputPipeline.MouseX, axis);
    }

    /// <summary>
    /// After a game over: Continue while the panel shows it, then the advert runs to its end (the service is
    /// busy meanwhile; a failed advert leaves the panel, and it is pressed again); else back to the menu.
    /// </summary>
    private void PlayOn(GameOverPannelController panel)
    {
        var resume = panel.resumeButtonTxt is { ActiveInHierarchy: true } shown ? shown.GetComponent<ButtonWidget>() : null;
        if (resume is not null)
        {
            if (continuePressed && !World.Services.Advertising.IsReady())
                return;
            if (TapOnce(resume))
                continuePressed = true;
            return;
        }
        if (panel.SceneObject.FindChild(MenuButtonName)?.GetComponent<ButtonWidget>() is { } menu)
            TapOnce(menu);
    }

    /// <summary>
    /// Whether to play from the menu: with a life left at once; with none, as a player who puts the game
    /// away, only once every life has grown back, so that the level is tried again with all of them.
    /// </summary>
    private bool ReadyToPlay()
    {
        if (DataController.Instance?.HealthSystem_dz is not { } lives)
            return false;
        if (!lives.CanPlayGame())
            waitingForLives = true;
        if (waitingForLives && !lives.IsInfinityLifes && lives.HealthLifes < DataController.GameplaySettings.maxLifes)
            return false;
        waitingForLives = false;
        return true;
    }

    /// <summary>Taps a button that can be pressed now, at most once every <see cref="TapInterval"/> real seconds.</summary>
    private bool TapOnce(ButtonWidget button)
    {
        var now = World.Time.UnscaledTime;
        if (now < nextTap || !button.Clickable || !button.IsActiveAndEnabled)
            return false;
        feed!.Tap(button);
        nextTap = now + TapInterval;
        return true;
    }

    private GameOverPannelController? ShownGameOver()
    {
        World.FindComponents(gameOverPanels);
        return gameOverPanels.Count > 0 ? gameOverPanels[0] : null;
    }

    private ButtonWidget? FindButton(string name)
    {
        World.FindComponents(buttons);
        foreach (var b in buttons)
        {
            if (b.SceneObject.Name == name)
                return b;
        }
        return null;
    }

    // The drag is a held pointer in the game; in the menu it is let go, as a player's finger is.
    private void Hold(bool value)
    {
        if (holding == value)
            return;
        holding = value;
        feed?.SetPressed(value);
    }

    /// <summary>
    /// The turn left to the yaw the player last chose for this platform. It looks again a reaction time
    /// after a new platform comes up and every reaction time after that, as a person keeps correcting.
    /// </summary>
    private float HumanTurn(BumpController platform)
    {
        var lack = 1f - Math.Clamp(skill, 0f, 1f);
        var reaction = slowestReaction * lack;
        var now = World.Time.Time;
        if (!ReferenceEquals(platform, watched))
        {
            watched = platform;
            aimedYaw = null;
            nextLook = now + reaction;
        }
        if (now >= nextLook)
        {
            // The first look at a platform may misjudge it; a second look sees it right, if there is time left.
            var turn = aimedYaw is null ? Judge(platform, lack) : CardTurn(platform) ?? ChooseTurn(platform);
            nextLook = now + MathF.Max(reaction, 0.05f);
            aimedYaw = platform.Transform.Yaw + turn;
        }
        if (aimedYaw is not { } aim)
            return 0;
        var left = Wrap(aim - platform.Transform.Yaw);
        return MathF.Abs(left) < 0.5f ? 0 : left;
    }

    /// <summary>A turn chosen as a person would: for a card it can reach, else for a gap, now and then off or the wrong way.</summary>
    private float Judge(BumpController platform, float lack)
    {
        var random = World.Services.Random;
        var turn = CardTurn(platform) ?? ChooseTurn(platform);
        if (random.Range(0f, 1f) < wrongWayChance * lack)
            turn = -turn;
        if (random.Range(0f, 1f) < offAimChance * lack)
            turn += random.Range(-widestMisjudgement, widestMisjudgement) * lack;
        return turn;
    }

    /// <summary>The turn that puts a card on an ordinary platform under the ball, while the ball is still above it.</summary>
    private float? CardTurn(BumpController platform)
    {
        if (platform.isEnemy || platform.GetComponent<BonusCardAppearenceController>()?.BonusCard is not { } card)
            return null;
        var c = card.Transform.Position;
        var b = ball!.Transform.Position;
        if (b.Y < c.Y)
            return null;
        return Wrap(AnnulusSectorCollider.AngleOf(b.X, b.Z) - AnnulusSectorCollider.AngleOf(c.X, c.Z));
    }

    private static float Wrap(float degrees)
    {
        var d = (degrees % 360f + 540f) % 360f - 180f;
        return d;
    }

    /// <summary>The highest live platform that is not wholly above the ball.</summary>
    private BumpController? NextPlatform()
    {
        World.FindComponents(platforms);
        var ballTop = ball!.Transform.Position.Y + ballRadius;
        BumpController? best = null;
        var bestY = float.NegativeInfinity;
        foreach (var p in platforms)
        {
            var y = p.Transform.Position.Y;
            if (y - 0.5f < ballTop && y > bestY)
            {
                best = p;
                bestY = y;
            }
        }
        return best;
    }

    /// <summary>The smallest turn of the tower (degrees) that puts the ball over a safe spot of the platform.</summary>
    private float ChooseTurn(BumpController platform)
    {
        platform.SceneObject.GetComponents(sectors);
        var ballPos = ball!.Transform.Position;
        var ballAngle = AnnulusSectorCollider.AngleOf(ballPos.X, ballPos.Z);
        var radius = MathF.Max(0.01f, MathF.Sqrt(ballPos.X * ballPos.X + ballPos.Z * ballPos.Z));
        var halfWidth = MathF.Asin(MathF.Min(1f, ballRadius / radius)) * 180f / MathF.PI + safetyMargin;
        var platformYaw = platform.Transform.Yaw;

        for (var k = 0; k <= 180; k += 2)
        {
            if (IsSafe(ballAngle - (platformYaw + k), halfWidth, platform.isEnemy))
                return k;
            if (IsSafe(ballAngle - (platformYaw - k), halfWidth, platform.isEnemy))
                return -k;
        }
        return 0;
    }

    // On an ordinary platform the ball should be over a gap; on an enemy arc anywhere but the arc.
    private bool IsSafe(float localAngle, float halfWidth, bool enemy)
    {
        foreach (var s in sectors)
        {
            var span = new AngleSpan(s.StartAngle - halfWidth, s.Sweep + 2 * halfWidth);
            if (span.Sweep >= 360f || span.Contains(localAngle))
                return false;
        }
        return enemy || sectors.Count > 0;
    }
}
