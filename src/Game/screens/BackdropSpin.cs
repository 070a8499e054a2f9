using Quorvel.Engine.Core;

namespace Quorvel.Screens;

/// <summary>Turns its object slowly about the vertical axis: the start menu's tower, so the backdrop is alive.</summary>
public sealed class BackdropSpin : Component
{
    /// <summary>Degrees a second; a full turn in half a minute reads as calm, not busy.</summary>
    public float degreesPerSecond = 12f;

    protected override void Update() => SceneObject.Transform.RotateAboutUp(degreesPerSecond * World.Time.UnscaledDeltaTime);
}
