using Quorvel.Engine.Core;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Services;

/// <summary>
/// Pointer and key state for the current frame, as the game reads it. "Mouse X" is the pointer's
/// sideways movement this frame while it is held (positive to the right); "Turn" is the turn asked
/// for by keys or a stick, in the same units. <see cref="InputPipeline"/> is the one implementation
/// every host uses.
/// </summary>
public interface IInput
{
    /// <summary>
    /// The input phase, first in every frame: takes the device's new state and routes the pointer to
    /// the buttons of <paramref name="world"/> before the game sees what is left.
    /// </summary>
    void Poll(World world);

    int TouchCount { get; }

    bool GetMouseButton(int button);

    bool GetMouseButtonDown(int button);

    bool GetMouseButtonUp(int button);

    float GetAxis(string axis);

    /// <summary>
    /// True in the frame in which a press of the game's pointer (not a button's) ended: one held over
    /// frames, or a quick tap that went down and up inside this frame.
    /// </summary>
    bool PointerReleased => GetMouseButtonUp(0);

    /// <summary>The back action this frame: Esc on a keyboard, the back button elsewhere.</summary>
    bool BackPressed { get; }

    /// <summary>Whether the window is in front: it has the keyboard and is not minimised.</summary>
    bool HasFocus { get; }

    /// <summary>
    /// True in the one frame in which the window went to the background (lost the keyboard or was
    /// minimised), so a game can pause itself once and not again until the window was back in front.
    /// </summary>
    bool FocusLost { get; }
}

/// <summary>Input that code can feed like a player would: the built-in player and tests use it.</summary>
public interface IInputFeed
{
    /// <summary>Holds or releases the primary button from the next frame on.</summary>
    void SetPressed(bool value);

    /// <summary>Adds movement to an axis for the next frame.</summary>
    void AddAxis(string axis, float value);

    /// <summary>
    /// Makes the next frame report the focus as lost (<see cref="IInput.FocusLost"/>) whatever the
    /// window says: for a screen that held the game while the window went to the background, so that
    /// the game hears of it when it is handed back.
    /// </summary>
    void LoseFocus();

    /// <summary>
    /// Taps the middle of <paramref name="target"/> as it lies on the next frame's screen: the pointer
    /// goes there and is pressed and released within that frame, routed to the buttons as any tap is (so
    /// whatever lies on top there takes it). Nothing happens if the widget is no longer shown by then.
    /// </summary>
    void Tap(Widgets.Widget target);
}
