using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Input;

/// <summary>The keys the game listens to.</summary>
[Flags]
public enum InputKeys
{
    None = 0,

    /// <summary>Esc on a keyboard, the back key elsewhere.</summary>
    Back = 1,
    Left = 2,
    Right = 4,
    A = 8,
    D = 16,
}

/// <summary>
/// What a device reports once a frame, before any meaning is given to it: where the pointer is, what
/// is held, what was pressed since the last report. The engine's input phase turns it into what the
/// game reads; a backend only fills it in.
/// </summary>
public struct RawInput
{
    /// <summary>Whether there is a pointer at all (no mouse and no finger on a touch screen: false).</summary>
    public bool HasPointer { get; set; }

    /// <summary>The pointer in screen pixels, y downwards.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>The screen (window) size in pixels.</summary>
    public Vector2 Screen { get; set; }

    /// <summary>The primary button at the time of the report.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>
    /// Presses and releases of the primary button since the last report. A press and a release
    /// inside one frame leave <see cref="PrimaryDown"/> as it was; only these tell. A device that
    /// cannot count leaves them at 0.
    /// </summary>
    public int Presses { get; set; }

    public int Releases { get; set; }

    /// <summary>Fingers on the screen.</summary>
    public int TouchCount { get; set; }

    /// <summary>The keys held at the time of the report.</summary>
    public InputKeys Keys { get; set; }

    /// <summary>The gamepad's left stick, sideways: -1 (left) to 1 (right), 0 without a gamepad.</summary>
    public float StickX { get; set; }

    /// <summary>The gamepad's back button, held.</summary>
    public bool GamepadBack { get; set; }

    /// <summary>
    /// The window is in the background: another window has the keyboard, or it is minimised. Stated
    /// this way round so that a device that knows nothing of windows reports the game as in front.
    /// </summary>
    public bool InBackground { get; set; }
}

/// <summary>A source of raw input: the window's mouse and keys, or a test's manual pointer.</summary>
public interface IInputDevice
{
    /// <summary>Fills in this frame's state; called once a frame by the input phase.</summary>
    void Read(ref RawInput state);
}

/// <summary>Stands between a device and the input phase: a recording keeps each frame's report, a replay puts a recorded one in its place.</summary>
public interface IRawInputFilter
{
    /// <summary>Called once a frame, in the input phase, with what the device just reported.</summary>
    void Apply(World world, ref RawInput raw);
}
