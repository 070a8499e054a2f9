using Quorvel.Engine;
using Quorvel.Level;

namespace Quorvel.Ball;

/// <summary>Turns the tower from the pointer's sideways movement once per frame.</summary>
public sealed class InputController_upd : Component
{
    /// <summary>Degrees per unit of pointer movement per second.</summary>
    public float speed = 10f;

    /// <summary>The tower.</summary>
    public SceneObject? gameObj;

    private IRotateable? rotateableObjectComponent;
    private bool isMousePressed;

    protected override void Awake() => rotateableObjectComponent = gameObj?.GetComponent<IRotateable>();

    protected override void Update()
    {
        if (World.Time.TimeScale < 1f)
            return;
        var input = World.Services.Input;
        if (input.GetMouseButtonDown(0))
            isMousePressed = true;
        if (input.GetMouseButtonUp(0))
            isMousePressed = false;
        if (input.TouchCount == 0 && !isMousePressed)
            return;
        var axis = input.GetAxis("Mouse X");
        if (axis != 0)
            rotateableObjectComponent?.RotateObject(-(axis * (speed * World.Time.DeltaTime)));
    }
}
