using Quorvel.Engine;
using Quorvel.Level;

namespace Quorvel.Ball;

/// <summary>
/// Turns the tower from the pointer's sideways movement in the physics step. The first step of a
/// touch or press turns by nothing, so a fresh press never jumps.
/// </summary>
public sealed class InputController : Component
{
    /// <summary>Degrees per unit of pointer movement per second.</summary>
    public float speed;

    private IRotateable? rotateableObjectComponent;
    private bool isMousePressed;
    private bool isWasTouch;
    private bool isFirstFrameOfTouch = true;

    public IRotateable? RotatableInterface => rotateableObjectComponent ??= GetComponent<IRotateable>();

    protected override void FixedUpdate()
    {
        if (World.Time.TimeScale < 1f)
            return;
        var input = World.Services.Input;
        if (input.GetMouseButtonDown(0))
            isMousePressed = true;
        if (input.TouchCount > 0)
            isWasTouch = true;
        else if (!isWasTouch && !isMousePressed)
            return;

        var axis = isFirstFrameOfTouch ? 0f : input.GetAxis("Mouse X");
        isFirstFrameOfTouch = false;
        RotatableInterface?.RotateObject(-(speed * World.Time.FixedDeltaTime * axis));

        if ((isWasTouch && input.TouchCount == 0) || (isMousePressed && input.GetMouseButtonUp(0)))
        {
            isMousePressed = false;
            isWasTouch = false;
            isFirstFrameOfTouch = true;
        }
    }
}
