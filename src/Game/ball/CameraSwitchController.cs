/*
 * Switches two camera objects on or off by the view setting, read once at start and again only
 * when SwitchCamera is called.
 */
using Quorvel.Engine.Core;
using Quorvel.Save;

namespace Quorvel.Ball;

/// <summary>Shows the camera of the chosen view and hides the other.</summary>
public sealed class CameraSwitchController : Component, IRequiresReferences
{
    public SceneObject? cameraNorm;
    public SceneObject? cameraAbove;

    void IRequiresReferences.DeclareRequired(ReferenceCheck check)
    {
        check.Require(cameraNorm, nameof(cameraNorm));
        check.Require(cameraAbove, nameof(cameraAbove));
    }

    protected override void Start() => SwitchCamera();

    public void SwitchCamera()
    {
        // Only 0 means the side view; without a settings instance, null != 0 is true and the above
        // camera shows, matching CameraController's height of 3.
        var above = SettingsController.instance?.CameraPosition() != 0;
        cameraNorm?.SetActive(!above);
        cameraAbove?.SetActive(above);
    }
}
