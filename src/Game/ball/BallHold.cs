using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;

namespace Quorvel.Ball;

/// <summary>
/// Keeps a ball that was put back into play (after an enemy hit, or a continue) still where it was put,
/// until the player has acted: a drag or a tap let go, or a turn key or the stick pushed and let go.
/// The player first turns the ball's way clear and then lets it fall, so a life is never lost again
/// before they could touch the game, and an idle player loses nothing more: the ball waits for ever.
/// <para>Nothing counts while the game stands nearly still (the pause, the skins window, a lost focus),
/// so a pause while the ball waits comes back to a ball that still waits; a key held over the pause
/// has to be let go again after it.</para>
/// </summary>
public sealed class BallHold : Component
{
    /// <summary>The ball's body; without one only the cue and the state follow.</summary>
    public Rigidbody? body;

    /// <summary>What the player is told while the ball waits; shown only then.</summary>
    public SceneObject? cue;

    // A press, a finger or a turn key seen while waiting: letting go of it is the player's act.
    private bool engaged;

    public bool IsHolding { get; private set; }

    protected override void Awake() => cue?.SetActive(false);

    /// <summary>Stops the ball where it stands and waits for the player.</summary>
    public void Hold()
    {
        IsHolding = true;
        engaged = false;
        if (body is not null)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        cue?.SetActive(true);
    }

    /// <summary>Lets the ball fall.</summary>
    public void Release()
    {
        Forget();
        if (body is not null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
    }

    /// <summary>Stops waiting and leaves the body as it is, for whoever moves the ball next (a new level).</summary>
    public void Forget()
    {
        IsHolding = false;
        engaged = false;
        cue?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsHolding)
            return;
        if (World.Time.TimeScale < 1f)
        {
            engaged = false;
            return;
        }
        var input = World.Services.Input;
        if (input.GetMouseButton(0) || input.TouchCount > 0 || input.GetAxis(InputPipeline.Turn) != 0)
        {
            engaged = true;
            return;
        }
        if (engaged || input.PointerReleased)
            Release();
    }
}
