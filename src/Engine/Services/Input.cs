namespace Quorvel.Engine;

/// <summary>
/// Pointer and key state for the current frame. "Mouse X" is the pointer's sideways movement this
/// frame (positive to the right).
/// </summary>
public interface IInput
{
    /// <summary>Takes the new frame's state; called first in every frame.</summary>
    void Poll();

    int TouchCount { get; }

    bool GetMouseButton(int button);

    bool GetMouseButtonDown(int button);

    bool GetMouseButtonUp(int button);

    float GetAxis(string axis);

    /// <summary>The back action this frame: Esc on a keyboard, the back button elsewhere.</summary>
    bool BackPressed { get; }
}

/// <summary>Input that code can feed like a player would: the built-in player and tests use it.</summary>
public interface IInputFeed
{
    /// <summary>Holds or releases the primary button from the next frame on.</summary>
    void SetPressed(bool value);

    /// <summary>Adds movement to an axis for the next frame.</summary>
    void AddAxis(string axis, float value);
}

/// <summary>Input fed by code only: tests and the headless host.</summary>
public sealed class ManualInput : IInput, IInputFeed
{
    private readonly Dictionary<string, float> nextAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private bool nextPressed;
    private bool pressed;
    private bool wasPressed;

    private bool nextBack;

    public int TouchCount { get; set; }

    public bool BackPressed { get; private set; }

    /// <summary>Presses the back action in the next frame.</summary>
    public void PressBack() => nextBack = true;

    /// <summary>Holds or releases the primary button from the next frame on.</summary>
    public void SetPressed(bool value) => nextPressed = value;

    /// <summary>Adds movement to an axis for the next frame.</summary>
    public void AddAxis(string axis, float value) => nextAxes[axis] = nextAxes.GetValueOrDefault(axis) + value;

    public void Poll()
    {
        wasPressed = pressed;
        pressed = nextPressed;
        BackPressed = nextBack;
        nextBack = false;
        axes.Clear();
        foreach (var (key, value) in nextAxes)
            axes[key] = value;
        nextAxes.Clear();
    }

    public bool GetMouseButton(int button) => button == 0 && pressed;

    public bool GetMouseButtonDown(int button) => button == 0 && pressed && !wasPressed;

    public bool GetMouseButtonUp(int button) => button == 0 && !pressed && wasPressed;

    public float GetAxis(string axis) => axes.GetValueOrDefault(axis);
}
