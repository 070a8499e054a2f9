using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Level;

namespace Quorvel.Ball;

/// <summary>
/// Turns the tower once per frame: from the pointer's sideways movement while it is held or a finger
/// is down, and from the keys' or stick's turn at any time (the same speed as a drag of that size).
/// </summary>
public sealed class InputController_upd : Component, IRequiresReferences
{
    /// <summary>Degrees per unit of pointer movement per second.</summary>
    public float speed = 10f;

    /// <summary>The tower.</summary>
    public SceneObject? gameObj;

    private IRotateable? rotateableObjectComponent;
    private bool isMousePressed;

    void IRequiresReferences.DeclareRequired(ReferenceCheck check) => check.Require(gameObj, nameof(gameObj));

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
        var turn = input.GetAxis(InputPipeline.Turn);
        var axis = input.TouchCount == 0 && !isMousePressed ? 0f : input.GetAxis(InputPipeline.MouseX);
        // Only added when there is one, so that a drag alone turns by exactly its own value.
        if (turn != 0)
            axis += turn;
        if (axis != 0)
            rotateableObjectComponent?.RotateObject(-(axis * (speed * World.Time.DeltaTime)));
    }
}
