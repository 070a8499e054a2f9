using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Lives;
using Quorvel.Screens;

namespace Quorvel.Level;

/// <summary>
/// A bonus card: spins about its own up axis, its look bobs gently up and down, and touched by the
/// ball it adds one point, sends a "+1" to the points counter and goes.
/// </summary>
public sealed class BonusCardRotationController : Component
{
    /// <summary>Spin rate in degrees per second of game time.</summary>
    public int speed;

    /// <summary>The card's look, which bobs; the card's own object (and its sensor) stays where it was laid.</summary>
    public SceneObject? look;

    /// <summary>The card's face, whose colour the pop takes.</summary>
    public MeshRenderer? face;

    /// <summary>How far the look rises and sinks about its rest, in units.</summary>
    public float bobHeight;

    /// <summary>How far the top of the look stands over its middle.</summary>
    public float topAbove;

    /// <summary>Game seconds of one bob, up and down.</summary>
    public float bobSeconds = 1.6f;

    private Vector3 lookRest;

    /// <summary>The platform showing this card, which puts it back in the pool; null for a card on its own.</summary>
    internal BonusCardAppearenceController? Holder { get; set; }

    protected override void Awake()
    {
        if (look is not null)
            lookRest = look.Transform.LocalPosition;
    }

    protected override void Update()
    {
        Transform.RotateAboutUp(speed * World.Time.DeltaTime);
        if (look is null || bobHeight == 0f || !(bobSeconds > 0f))
            return;
        // Each card on its own beat, from the height it was laid at, so a column of cards does not
        // bob as one; game time, so the bob stops with the game.
        var phase = (float)(World.Time.Time / bobSeconds % 1.0) * 2f * MathF.PI + Transform.Position.Y;
        look.Transform.LocalPosition = lookRest + new Vector3(0, bobHeight * MathF.Sin(phase), 0);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.GetComponent<IBumpable>() is null || SceneObject.IsBeingDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        var seen = look is not null ? look.Transform.Position : Transform.Position;
        // The "+1" rises from over the card and the ball, whichever stands higher, and is on its way
        // before the count changes, so the counter waits for it to bump.
        var ballTop = collision.SceneObject.Transform.Position.Y + ((collision.Collider as SphereCollider)?.Radius ?? 0f);
        PointFlyIns.instance?.Launch(seen with { Y = MathF.Max(seen.Y + topAbove, ballTop) });
        if (DataController.Instance is { } hub)
            hub.PointsSystem.BonusCards = hub.PointsSystem.BonusCards + 1;
        var colour = (face ?? SceneObject.GetComponentInChildren<MeshRenderer>())?.Material?.Color ?? new Color(1, 1, 1);
        collision.SceneObject.GetComponent<IContactFeedback>()?.OnCardTaken(seen, colour);
        if (Holder is { } holder)
            holder.Collected(SceneObject);
        else
            World.Destroy(SceneObject);
    }
}
