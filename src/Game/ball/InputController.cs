using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Level;

namespace Quorvel.Ball;

/// <summary>
/// Turns the tower from the pointer's sideways movement in the physics step. The first step of a
/// touch or press turns by nothing, so a fresh press never jumps. The keys' or stick's turn counts
/// in every step, held pointer or not, at the speed of a drag of that size.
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
        var turn = input.GetAxis(InputPipeline.Turn);
        if (input.GetMouseButtonDown(0))
            isMousePressed = true;
        if (input.TouchCount > 0)
        {
            isWasTouch = true;
        }
        else if (!isWasTouch && !isMousePressed)
        {
            if (turn != 0)
                RotatableInterface?.RotateObject(-(speed * World.Time.FixedDeltaTime * turn));
            return;
        }

        var axis = isFirstFrameOfTouch ? 0f : input.GetAxis(InputPipeline.MouseX);
        isFirstFrameOfTouch = false;
        // Only added when there is one, so that a drag alone turns by exactly its own value.
        if (turn != 0)
            axis += turn;
        RotatableInterface?.RotateObject(-(speed * World.Time.FixedDeltaTime * axis));

        if ((isWasTouch && input.TouchCount == 0) || (isMousePressed && input.GetMouseButtonUp(0)))
        {
            isMousePressed = false;
            isWasTouch = false;
            isFirstFrameOfTouch = true;
        }
    }
}
