using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The window's pointer, keys and gamepad as the engine's input. "Mouse X" is the sideways pointer
/// movement while pressed, in window widths per second, so that speed × axis × frame time is a turn
/// proportional to the drag. Arrow keys, A/D and the left stick act as a steady drag. A press that
/// starts on a button belongs to the button: it clicks it on release and is not seen by the game.
/// Code can feed it like a player (the built-in player does).
/// </summary>
public sealed class RaylibInput : IInput, IInputFeed
{
    private const float KeyDragSpeed = 1.2f;
    private const float StickDragSpeed = 1.6f;
    private const float StickDeadZone = 0.2f;

    private readonly Dictionary<string, float> fedAxes = new(StringComparer.Ordinal);
    private PointerRouter? router;
    private bool pressed;
    private bool wasPressed;
    private bool fedPressed;
    private float mouseX;
    private Vector2? lastPointer;

    /// <summary>Seconds of the frame about to run; the host sets it before each tick.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public int TouchCount => 0;

    public bool BackPressed { get; private set; }

    /// <summary>Lets the input find the buttons of the world under the pointer.</summary>
    public void Attach(World target) => router = new PointerRouter(target);

    /// <summary>
    /// Starts counting the open window's button events, so that a press and release inside one frame
    /// still clicks (see <see cref="ButtonEvents"/>). Says in <paramref name="log"/> when it cannot.
    /// </summary>
    public void WatchButtonEvents(ILog log)
    {
        if (!ButtonEvents.TryInstall(out var reason))
            log.Info($"input: quick clicks inside one frame are not seen ({reason})");
    }

    public void SetPressed(bool value) => fedPressed = value;

    public void AddAxis(string axis, float value) => fedAxes[axis] = fedAxes.GetValueOrDefault(axis) + value;

    public void Poll()
    {
        wasPressed = pressed;
        BackPressed = IsKeyPressed(KeyboardKey.Escape) || (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.RightFaceRight));
        var pointer = GetMousePosition();
        var delta = lastPointer is { } last ? pointer - last : Vector2.Zero;
        lastPointer = pointer;

        var mouseDown = IsMouseButtonDown(MouseButton.Left);
        var mousePressedNow = IsMouseButtonPressed(MouseButton.Left);
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        // A release and a press that fell inside this frame left raylib's state as it was: the
        // events tell. Up before and up now, it was a tap; down before and down now, the held
        // press ended (and clicks) before the new one began.
        var (presses, releases) = ButtonEvents.Take();
        if (!mousePressedNow && presses > 0 && releases > 0)
        {
            if (mouseDown)
                router?.Route(pointer, screen, down: false, pressedNow: false);
            mousePressedNow = true;
        }
        var ownedByButton = router?.Route(pointer, screen, mouseDown, mousePressedNow) ?? false;
        var pointerHeld = mouseDown && !ownedByButton;

        var width = Math.Max(1f, screen.X);
        var seconds = FrameSeconds > 0 ? FrameSeconds : 1f / 60f;
        var axis = pointerHeld ? delta.X / width / seconds : 0f;

        var keys = 0f;
        if (IsKeyDown(KeyboardKey.Right) || IsKeyDown(KeyboardKey.D))
            keys += KeyDragSpeed;
        if (IsKeyDown(KeyboardKey.Left) || IsKeyDown(KeyboardKey.A))
            keys -= KeyDragSpeed;
        var stick = 0f;
        if (IsGamepadAvailable(0))
        {
            var x = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(x) > StickDeadZone)
                stick = x * StickDragSpeed;
        }

        axis += keys + stick + fedAxes.GetValueOrDefault("Mouse X");
        fedAxes.Clear();
        mouseX = axis;
        pressed = pointerHeld || keys != 0 || stick != 0 || fedPressed;
    }

    public bool GetMouseButton(int button) => button == 0 && pressed;

    public bool GetMouseButtonDown(int button) => button == 0 && pressed && !wasPressed;

    public bool GetMouseButtonUp(int button) => button == 0 && !pressed && wasPressed;

    public float GetAxis(string axis) => axis == "Mouse X" ? mouseX : 0f;
}
