using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Input;

/// <summary>
/// The input phase of every frame, the same on every host: it reads the device's raw state, gives
/// the pointer to the buttons first (<see cref="PointerRouter"/>) and what is left to the game.
/// <list type="bullet">
/// <item>"Mouse X" is the pointer's sideways movement while it is held and not a button's, in window
/// widths per second, so that speed × axis × frame time is a turn proportional to the drag.</item>
/// <item>"Turn" is the keys' and the gamepad stick's turn, in the same units; it is not a held
/// pointer, so a key never starts or ends a drag.</item>
/// </list>
/// Code can feed it like a player (<see cref="IInputFeed"/>): fed values take effect at the next
/// frame's input phase.
/// </summary>
public class InputPipeline : IInput, IInputFeed
{
    public const string MouseX = "Mouse X";
    public const string Turn = "Turn";

    /// <summary>What a held arrow key or A/D turns by, in window widths per second.</summary>
    public const float KeyTurnSpeed = 1.2f;

    /// <summary>What the stick pushed fully sideways turns by, in window widths per second.</summary>
    public const float StickTurnSpeed = 1.6f;

    public const float StickDeadZone = 0.2f;

    // Where a pointer that went away is routed once, so no button keeps its hover or pressed look.
    private static readonly Vector2 Nowhere = new(float.NegativeInfinity);

    private readonly IInputDevice device;
    private readonly Dictionary<string, float> fedAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private PointerRouter? router;
    private RawInput raw;
    private bool rawDown;
    private bool routed;
    private Vector2? lastPointer;
    private InputKeys lastKeys;
    private bool lastGamepadBack;
    private bool wasInFront;
    private bool fedPressed;
    private bool fedFocusLoss;
    private Widget? fedTap;
    private bool pressed;
    private bool wasPressed;
    private float mouseX;
    private float turn;
    private bool quickTap;

    public InputPipeline(IInputDevice device)
    {
        this.device = device;
    }

    /// <summary>Sees (a recording) or replaces (a replay) what the device reported, before any meaning is given to it.</summary>
    public IRawInputFilter? RawFilter { get; set; }

    public int TouchCount { get; private set; }

    public bool BackPressed { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool FocusLost { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Holds or releases the primary button from the next frame on, as a held pointer that does not move.</summary>
    public void SetPressed(bool value) => fedPressed = value;

    /// <summary>Adds movement to an axis for the next frame.</summary>
    public void AddAxis(string axis, float value) => fedAxes[axis] = fedAxes.GetValueOrDefault(axis) + value;

    public void LoseFocus() => fedFocusLoss = true;
    /// <summary>Taps the middle of <paramref name="target"/> in the next frame's input phase.</summary>
    public void Tap(Widget target) => fedTap = target;

    public void Poll(World world)
    {
        raw = default;
        BeforeRead(world);
        device.Read(ref raw);
        RawFilter?.Apply(world, ref raw);
        // After the filter: a recording keeps what the device said, and the code that taps taps again in
        // its replay.
        ApplyFedTap(ref raw);
        world.Ui.Screen = raw.Screen;
        if (router is null || router.World != world)
            router = new PointerRouter(world);

        wasPressed = pressed;
        var ownedByButton = RoutePointer(router);
        var pointerHeld = raw.HasPointer && raw.PrimaryDown && !ownedByButton;

        var delta = raw.HasPointer && lastPointer is { } last ? raw.Pointer - last : Vector2.Zero;
        lastPointer = raw.HasPointer ? raw.Pointer : null;
        var width = Math.Max(1f, raw.Screen.X);
        var seconds = world.Time.UnscaledDeltaTime > 0 ? world.Time.UnscaledDeltaTime : 1f / 60f;
        mouseX = pointerHeld ? delta.X / width / seconds : 0f;
        turn = KeyTurn(raw.Keys) + StickTurn(raw.StickX);
        pressed = pointerHeld || fedPressed;
        TouchCount = raw.TouchCount;
        PointerReleased = (wasPressed && !pressed) || (quickTap && !pressed);

        var back = (raw.Keys & InputKeys.Back) != 0;
        BackPressed = (back && (lastKeys & InputKeys.Back) == 0) || (raw.GamepadBack && !lastGamepadBack);
        lastKeys = raw.Keys;
        lastGamepadBack = raw.GamepadBack;

        // Only a window that was in front can lose the focus: one that opens behind another (or on
        // a screen without a window manager) has nothing to pause for yet.
        var focused = !raw.InBackground;
        FocusLost = (wasInFront && !focused) || fedFocusLoss;
        fedFocusLoss = false;
        wasInFront = focused;
        HasFocus = focused;

        axes.Clear();
        foreach (var (key, value) in fedAxes)
            axes[key] = value;
        fedAxes.Clear();
    }

    private void ApplyFedTap(ref RawInput state)
    {
        if (fedTap is not { } target)
            return;
        fedTap = null;
        if (!target.IsActiveAndEnabled)
            return;
        state.HasPointer = true;
        state.Pointer = target.RectOn(state.Screen).Center;
        state.PrimaryDown = false;
        state.Presses = 1;
        state.Releases = 1;
    }

    /// <summary>Runs in the input phase just before the device is read, for devices that need the world.</summary>
    protected virtual void BeforeRead(World world)
    {
    }

    public bool GetMouseButton(int button) => button == 0 && pressed;

    public bool GetMouseButtonDown(int button) => button == 0 && pressed && !wasPressed;

    public bool GetMouseButtonUp(int button) => button == 0 && !pressed && wasPressed;

    public float GetAxis(string axis)
    {
        var fed = axes.GetValueOrDefault(axis);
        // Nothing is added where the device gave nothing, so a fed value comes back bit for bit.
        var own = axis == MouseX ? mouseX : axis == Turn ? turn : 0f;
        return own == 0f ? fed : own + fed;
    }

    /// <summary>Routes this frame's pointer; true while the press belongs to a button.</summary>
    private bool RoutePointer(PointerRouter buttons)
    {
        quickTap = false;
        if (!raw.HasPointer)
        {
            if (routed)
                buttons.Route(Nowhere, raw.Screen, down: false, pressedNow: false);
            routed = false;
            rawDown = false;
            return false;
        }
        var pressedNow = raw.PrimaryDown && !rawDown;
        // A release and a press that fell inside this frame left the held state as it was: the
        // counts tell. Up before and up now, it was a tap; down before and down now, the held press
        // ended (and clicks) before the new one began.
        if (!pressedNow && raw.Presses > 0 && raw.Releases > 0)
        {
            if (raw.PrimaryDown)
                buttons.Route(raw.Pointer, raw.Screen, down: false, pressedNow: false);
            pressedNow = true;
        }
        rawDown = raw.PrimaryDown;
        routed = true;
        var owned = buttons.Route(raw.Pointer, raw.Screen, raw.PrimaryDown, pressedNow);
        // Down and up inside this frame, away from every button: a tap on the game.
        quickTap = pressedNow && !raw.PrimaryDown && !buttons.LastPressOnButton;
        return owned;
    }

    private static float KeyTurn(InputKeys keys)
    {
        var value = 0f;
        if ((keys & (InputKeys.Right | InputKeys.D)) != 0)
            value += KeyTurnSpeed;
        if ((keys & (InputKeys.Left | InputKeys.A)) != 0)
            value -= KeyTurnSpeed;
        return value;
    }

    private static float StickTurn(float x) => MathF.Abs(x) > StickDeadZone ? x * StickTurnSpeed : 0f;
}
