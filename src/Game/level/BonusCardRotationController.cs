using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Lives;

namespace Quorvel.Level;

/// <summary>A bonus card: spins about its own up axis and, touched by the ball, adds one point and goes.</summary>
public sealed class BonusCardRotationController : Component
{
    /// <summary>Spin rate in degrees per second of game time.</summary>
    public int speed;

    /// <summary>The platform showing this card, which puts it back in the pool; null for a card on its own.</summary>
    internal BonusCardAppearenceController? Holder { get; set; }

    protected override void Update() => Transform.RotateAboutUp(speed * World.Time.DeltaTime);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.GetComponent<IBumpable>() is null || SceneObject.IsBeingDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        if (DataController.Instance is { } hub)
            hub.PointsSystem.BonusCards = hub.PointsSystem.BonusCards + 1;
        var colour = GetComponent<MeshRenderer>()?.Material?.Color ?? new Color(1, 1, 1);
        collision.SceneObject.GetComponent<IContactFeedback>()?.OnCardTaken(Transform.Position, colour);
        if (Holder is { } holder)
            holder.Collected(SceneObject);
        else
            World.Destroy(SceneObject);
    }
}
