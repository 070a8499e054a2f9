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
    public RaylibInput() : base(new WindowDevice())
    {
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
            state.InBackground = !IsWindowFocused() || IsWindowMinimized();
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
