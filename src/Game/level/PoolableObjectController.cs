using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Level;

/// <summary>Lays a pooled platform at the next free step of the tower, turned to a random angle.</summary>
public sealed class PoolableObjectController : Component, IPoolable
{
    // Carried for a break-up motion the platforms do not have; nothing reads them.
    public int speedBreakeMoveY = 100;
    public int speedBreakeMoveX = 50;
    public int speedBreakeMoveZ = 30;
    public bool breakeAnimation;

    private Vector3 authoredScale = Vector3.One;

    protected override void Awake() => authoredScale = Transform.LossyScale;

    protected override void OnDisable() => breakeAnimation = false;

    public void PoolStart()
    {
        var level = LevelController.instance;
        if (level?.mainSupporElement is not { } tower)
            return;
        Transform.Position = level.currentPos;
        level.currentPos -= level.deltaPos;
        Transform.RotateAboutUp(GetRandomAngle());
        Transform.SetParent(tower.Transform, keepWorldPose: true);
        // A copy that waited under the tower while it grew was stretched with it; give it back its own size.
        KeepAuthoredScale(tower.Transform);
        SceneObject.SetActive(true);
    }

    public void BreakeAnimationSet(bool _value) => breakeAnimation = _value;

    private float GetRandomAngle() => AngleFor(World.Services.Random.Range(1f, 7f));

    /// <summary>The turn for a draw in [1, 7]: six steps of about 30 degrees, 0 for a draw of exactly 7.</summary>
    internal static float AngleFor(float draw) => (uint)draw switch
    {
        1 => 179f,
        2 => 150f,
        3 => 120f,
        4 => 90f,
        5 => 60f,
        6 => 30f,
        _ => 0f,
    };

    private void KeepAuthoredScale(Transform parent)
    {
        var p = parent.LossyScale;
        Transform.LocalScale = new Vector3(
            p.X == 0 ? authoredScale.X : authoredScale.X / p.X,
            p.Y == 0 ? authoredScale.Y : authoredScale.Y / p.Y,
            p.Z == 0 ? authoredScale.Z : authoredScale.Z / p.Z);
    }
}
