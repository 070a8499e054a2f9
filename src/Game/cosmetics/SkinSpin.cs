using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Cosmetics;

/// <summary>Turns a ball's look slowly about its tilted axis, so that its pattern reads as a ball's and not a sticker's.</summary>
public sealed class SkinSpin : Component
{
    public float degreesPerSecond = 90f;

    /// <summary>The look's own lean, kept under the turn.</summary>
    public Quaternion tilt = Quaternion.Identity;

    private float angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * World.Time.DeltaTime) % 360f;
        Transform.LocalRotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
    }
}
