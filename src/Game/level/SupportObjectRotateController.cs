using Quorvel.Engine.Core;

namespace Quorvel.Level;

/// <summary>
/// The tower's turning: the platforms hung under it turn with it.
/// <para>A turn request is in the game's own degrees, where a positive turn carries the near face of
/// the tower to the viewer's left; the engine's turns about the up axis run the other way (a positive
/// one carries it to the right). The change of sign is made here and nowhere else, so the input, the
/// keys, the stick and the built-in player all ask in the same degrees.</para>
/// <para>Both views look at the tower from the same side (the view from above is pitched down, not
/// over the top), so the same request turns the same way in either: the platform under the ball
/// follows a drag on screen in both.</para>
/// </summary>
public sealed class SupportObjectRotateController : Component, IRotateable
{
    /// <summary>Raised after every turn that moved the tower: the player has turned it, by drag, key or stick.</summary>
    public event Action? Turned;

    public void RotateObject(float rotateValue)
    {
        if (rotateValue == 0)
            return;
        Transform.RotateAboutUp(YawOf(rotateValue));
        Turned?.Invoke();
    }

    /// <summary>The engine's turn, in degrees, of a turn request.</summary>
    public static float YawOf(float rotateValue) => -rotateValue;

    /// <summary>The turn request that turns the tower by <paramref name="yawDegrees"/> of the engine's.</summary>
    public static float RequestFor(float yawDegrees) => -yawDegrees;
}
