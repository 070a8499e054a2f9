using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Save;

namespace Quorvel.Ball;

/// <summary>
/// Keeps its camera at a fixed height above the ball: 0.5 in the side view, 3 from above. It follows
/// once more after the frame's continuations, which build a new level and put the ball at the top:
/// the frame drawn then already looks at the ball where it is, not from where the level build left
/// the camera.
/// </summary>
public sealed class CameraController : Component
{
    public SceneObject? playerGO;

    protected override void Update() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (playerGO is null)
            return;
        var height = SettingsController.instance?.CameraPosition() == 0 ? 0.5f : 3.0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, playerGO.Transform.Position.Y + height, p.Z);
    }
}
