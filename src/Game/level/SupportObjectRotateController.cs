using Quorvel.Engine.Core;
using Quorvel.Save;

namespace Quorvel.Level;

/// <summary>The tower's turning: the platforms hung under it turn with it. Reversed in the view from above.</summary>
public sealed class SupportObjectRotateController : Component, IRotateable
{
    public void RotateObject(float rotateValue)
    {
        var sign = SettingsController.instance?.CameraPosition() == 1 ? -1f : 1f;
        Transform.RotateAboutUp(sign * rotateValue);
    }
}
