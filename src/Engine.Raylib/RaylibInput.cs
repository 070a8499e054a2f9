using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The window's input: the engine's input phase fed by the window's mouse, keys and gamepad.
/// The window only reports what the devices hold; the meaning (buttons first, "Mouse X", "Turn",
/// back) is the engine's, the same as on the headless host.
/// </summary>
public sealed class RaylibInput : InputPipeline
{
    /// <summary>
    /// How long the end of a frame (the swap and the window's events) may take before the loop counts
    /// as held by the window system. raylib waits there, drawing nothing, for as long as the window is
    /// minimised, so the game never sees a minimised frame: only the restore, this late. A sleeping
    /// machine shows the same way. No swap of the game's own takes anything like it.
    /// </summary>
    public static readonly TimeSpan HeldLoop = TimeSpan.FromSeconds(1);

    private readonly WindowDevice device;

    public RaylibInput() : this(new WindowDevice())
    {
    }

    private RaylibInput(WindowDevice device) : base(device)
    {
        this.device = device;
    }

    /// <summary>
    /// Told how long the last frame's end took; true when the loop was held (see <see cref="HeldLoop"/>).
    /// The next frame then reports the window as in the background, once, so the game hears of the
    /// restore as of a lost focus.
    /// </summary>
    public bool FrameEnded(TimeSpan took)
    {
        var held = took >= HeldLoop;
        device.WasAway |= held;
        return held;
    }

    /// <summary>
    /// Starts counting the open window's button events, so that a press and release inside one frame
    /// still clicks (see <see cref="ButtonEvents"/>). Says in <paramref name="log"/> when it cannot.
    /// </summary>
    public void WatchButtonEvents(ILog log)
    {
        if (!ButtonEvents.TryInstall(out var reason))
            log.Info($"input: quick clicks inside one frame are not seen ({reason})");
    }

    private sealed class WindowDevice : IInputDevice
    {
        /// <summary>The window was away since the last report, though it may be back by now.</summary>
        public bool WasAway { get; set; }

        public void Read(ref RawInput state)
        {
            state.HasPointer = true;
            state.Pointer = GetMousePosition();
            state.Screen = new Vector2(GetScreenWidth(), GetScreenHeight());
            state.PrimaryDown = IsMouseButtonDown(MouseButton.Left);
            var (presses, releases) = ButtonEvents.Take();
            state.Presses = presses;
            state.Releases = releases;
            // A desktop window has no touches of its own; raylib would report the mouse as one.
            state.TouchCount = 0;
            var keys = InputKeys.None;
            var escapeTapped = EscapePressedSinceLastFrame();
            if (IsKeyDown(KeyboardKey.Escape) || escapeTapped)
                keys |= InputKeys.Back;
            if (IsKeyDown(KeyboardKey.Left))
                keys |= InputKeys.Left;
            if (IsKeyDown(KeyboardKey.Right))
                keys |= InputKeys.Right;
            if (IsKeyDown(KeyboardKey.A))
                keys |= InputKeys.A;
            if (IsKeyDown(KeyboardKey.D))
                keys |= InputKeys.D;
            state.Keys = keys;
            state.InBackground = WasAway || !IsWindowFocused() || IsWindowMinimized() || IsWindowHidden();
            WasAway = false;
            if (IsGamepadAvailable(0))
            {
                state.StickX = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
                state.GamepadBack = IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            }
        }

        /// <summary>
        /// Whether Esc went down since the last frame, even if it is up again: a quick tap leaves no
        /// trace in the key's state, only in raylib's queue of pressed keys (drained here each frame).
        /// </summary>
        private static bool EscapePressedSinceLastFrame()
        {
            var escape = false;
            for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
                escape |= key == (int)KeyboardKey.Escape;
            return escape;
        }
    }
}
