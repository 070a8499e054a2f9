using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Input;

/// <summary>
/// The headless host's input: a pointer, keys, fingers and a stick that code moves, entering the
/// same input phase as a window's mouse. Pointer positions are reference pixels (those of the
/// world's widget layout, <see cref="UiSpace.ReferenceSize"/>), stretched to <see cref="ScreenSize"/>.
/// What is done between two frames is what the next frame's input phase reads.
/// </summary>
public sealed class ManualInput : InputPipeline
{
    private readonly ManualDevice device;

    public ManualInput() : this(new ManualDevice())
    {
    }

    private ManualInput(ManualDevice device) : base(device)
    {
        this.device = device;
    }

    protected override void BeforeRead(World world) => device.Reference = world.Ui.ReferenceSize;

    /// <summary>The screen in pixels; (0, 0), the default, is the world's reference size.</summary>
    public Vector2 ScreenSize
    {
        get => device.Screen;
        set => device.Screen = value;
    }

    /// <summary>Where the pointer is, in reference pixels; null before it is first placed.</summary>
    public Vector2? PointerPosition => device.At;

    /// <summary>Puts the pointer at <paramref name="at"/> (reference pixels), held or not.</summary>
    public void MoveTo(Vector2 at) => device.At = at;

    /// <summary>Moves the pointer to <paramref name="at"/> and presses the primary button there.</summary>
    public void Press(Vector2 at)
    {
        MoveTo(at);
        Press();
    }

    /// <summary>Presses the primary button where the pointer is.</summary>
    public void Press()
    {
        if (device.At is null)
            throw new InvalidOperationException("Place the pointer (MoveTo) before pressing it.");
        if (device.Down)
            return;
        device.Down = true;
        device.Presses++;
    }

    /// <summary>Releases the primary button where the pointer is.</summary>
    public void Release()
    {
        if (!device.Down)
            return;
        device.Down = false;
        device.Releases++;
    }

    /// <summary>Takes the pointer away (a mouse unplugged, the last finger lifted).</summary>
    public void RemovePointer()
    {
        Release();
        device.At = null;
    }

    public void KeyDown(InputKeys keys) => device.Keys |= keys;

    public void KeyUp(InputKeys keys) => device.Keys &= ~keys;

    /// <summary>Presses and releases the back key, so the next frame sees one back press.</summary>
    public void PressBack() => device.BackTap = true;

    /// <summary>Fingers on the screen from the next frame on.</summary>
    public void SetTouchCount(int count) => device.Touches = count;

    /// <summary>Puts the window in front or in the background (another window active, or minimised) from the next frame on.</summary>
    public void SetFocus(bool inFront) => device.InBackground = !inFront;

    /// <summary>The gamepad stick's sideways position from the next frame on (-1 to 1).</summary>
    public void SetStick(float x) => device.StickX = x;

    private sealed class ManualDevice : IInputDevice
    {
        public Vector2 Screen { get; set; }

        public Vector2 Reference { get; set; }

        public Vector2? At { get; set; }

        public bool Down { get; set; }

        public int Presses { get; set; }

        public int Releases { get; set; }

        public InputKeys Keys { get; set; }

        public bool BackTap { get; set; }

        public int Touches { get; set; }

        public float StickX { get; set; }

        public bool InBackground { get; set; }

        public void Read(ref RawInput state)
        {
            // Without a reference size reference pixels are screen pixels; without a screen size the
            // screen is the reference one.
            var reference = Reference.X > 0 && Reference.Y > 0 ? Reference : Screen;
            var screen = Screen.X > 0 && Screen.Y > 0 ? Screen : reference;
            state.Screen = screen;
            state.HasPointer = At is not null;
            state.Pointer = At is { } at && reference.X > 0 && reference.Y > 0 ? at * screen / reference : At ?? default;
            state.PrimaryDown = Down;
            state.Presses = Presses;
            state.Releases = Releases;
            Presses = Releases = 0;
            state.Keys = BackTap ? Keys | InputKeys.Back : Keys;
            BackTap = false;
            state.TouchCount = Touches;
            state.StickX = StickX;
            state.InBackground = InBackground;
        }
    }
}
