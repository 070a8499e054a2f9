using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Ball;

/// <summary>
/// The ball: bounces off ordinary platforms, stops on enemy platforms at
/// the cost of a life, and has its speed capped every physics step (lower until its first contact).
/// </summary>
public sealed class PlayerFallController : Component, IBumpable
{
    private const float deltaMove = 0.25f;
    private const double RestoreDelay = 1.0;
    private const double GameOverDelay = 1.5;
    private const float RestoreLift = 4.5f;

    public Rigidbody? rigBody;
    public SceneObject? panelGameOver;
    public float bumpForce;
    public float firstHitClampVelocityValue = 4f;
    public float clampVelocityValue = 6.5f;

    /// <summary>
    /// The hit effect, thrown where the ball bounces. The ball's effects show it (the enemy hit throws
    /// shards of its own); a template set here is copied at their first frame.
    /// </summary>
    public Template? fx
    {
        get => Effects?.bounceBurst;
        set
        {
            if (Effects is { } effects)
                effects.bounceBurst = value;
        }
    }

    /// <summary>The ball's own copy of <see cref="fx"/>, made before the first frame; null before then or without one.</summary>
    public SceneObject? effect => Effects?.BounceEffect;

    private float playerX;
    private float playerZ;
    private CountdownController? countdown;

    public bool IsWasBumped { get; set; }

    protected override void OnEnable() => LevelController.onLevelTransition += OnLevelStart;

    protected override void OnDisable()
    {
        LevelController.onLevelTransition -= OnLevelStart;
        if (CountdownController.instance is { } live)
            live.onPreviewEnd -= PlayerRestoreGeneral;
    }

    protected override void Start()
    {
        countdown = CountdownController.instance;
        if (countdown is not null)
            countdown.onPreviewEnd += PlayerRestoreGeneral;
        var p = Transform.Position;
        playerX = p.X;
        playerZ = p.Z;
    }

    protected override void FixedUpdate()
    {
        if (rigBody is null)
            return;
        var cap = IsWasBumped ? clampVelocityValue : firstHitClampVelocityValue;
        var v = rigBody.Velocity;
        if (v.LengthSquared() > cap * cap)
            rigBody.Velocity = Vector3.Normalize(v) * cap;
    }

    public float GetPosY() => Transform.Position.Y;

    // What a contact shows and sounds like is the ball's effects' part (BallEffects); this is the motion and the lives.
    public void BumpOnBarrier()
    {
        if (rigBody is null)
            return;
        rigBody.Velocity = Vector3.Zero;
        rigBody.AddForce(new Vector3(0, bumpForce * World.Time.DeltaTime, 0));
    }

    public void BumpOnEnemy()
    {
        if (rigBody is not null)
        {
            rigBody.UseGravity = false;
            rigBody.IsKinematic = true;
        }
        var lives = Lives;
        if (!lives.IsInfinityLifes)
            lives.HealthLifes = lives.HealthLifes - 1;
        StartContinuation(lives.HealthLifes <= 0 ? TurnOffPlayer() : TurnOnPlayer());
    }

    /// <summary>
    /// Puts a stopped ball back into play 4.5 units higher, with at least one life. With a hold on the ball
    /// it waits there until the player has turned the tower and let go (<see cref="BallHold"/>), so a put-back
    /// ball never falls straight back onto what stopped it; without one it falls at once.
    /// </summary>
    public void PlayerRestore()
    {
        var lives = Lives;
        if (lives.HealthLifes <= 0)
            lives.HealthLifes = lives.HealthLifes + 1;
        Transform.Position += new Vector3(0, RestoreLift, 0);
        if (Hold is { } hold)
        {
            hold.Hold();
        }
        else if (rigBody is not null)
        {
            rigBody.UseGravity = true;
            rigBody.IsKinematic = false;
        }
    }

    /// <summary>Releases the ball (the countdown's end).</summary>
    public void PlayerRestoreGeneral()
    {
        if (rigBody is null)
            return;
        rigBody.UseGravity = true;
        rigBody.IsKinematic = false;
    }

    /// <summary>Shifts the ball a quarter unit along x and z together, held within half a unit of its start.</summary>
    public void MoveBall(bool toAxis)
    {
        var fromAbove = SettingsController.instance?.CameraPosition() == 1;
        var step = toAxis != fromAbove ? -deltaMove : deltaMove;
        var p = Transform.Position;
        var x = Math.Clamp(p.X + step, playerX, playerX + 0.5f);
        var z = Math.Clamp(p.Z + step, playerZ, playerZ + 0.5f);
        Transform.Position = new Vector3(x, p.Y, z);
    }

    private BallEffects? Effects => GetComponent<BallEffects>();

    private BallHold? Hold => GetComponent<BallHold>();

    private static Gameplay.Health.HealthSystem_dz Lives =>
        DataController.Instance?.HealthSystem_dz ?? throw new InvalidOperationException("The data hub must exist before play.");

    // A new level places the ball itself (and holds it for the countdown or lets it fall).
    private void OnLevelStart()
    {
        IsWasBumped = false;
        Hold?.Forget();
    }

    private IEnumerator<Wait?> TurnOffPlayer()
    {
        yield return Wait.ForSeconds(GameOverDelay);
        panelGameOver?.SetActive(true);
    }

    private IEnumerator<Wait?> TurnOnPlayer()
    {
        yield return Wait.ForSeconds(RestoreDelay);
        PlayerRestore();
    }
}
