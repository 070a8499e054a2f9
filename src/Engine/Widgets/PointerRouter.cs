using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// Decides, frame by frame, whether the pointer belongs to a button or to the game. A press that
/// starts on a button belongs to it until the release (a drag that starts there turns nothing), and
/// clicks it when released over it; a dimmed button still takes the press but never clicks. Sets the
/// buttons' hover and pressed looks on the way. The engine's input phase
/// (<see cref="InputPipeline"/>) calls it once a frame on every host.
/// </summary>
public sealed class PointerRouter
{
    private readonly World world;
    private readonly List<ButtonWidget> buttons = new();
    private ButtonWidget? heldButton;
    private bool ownedByButton;

    public PointerRouter(World world)
    {
        this.world = world;
    }

    /// <summary>The world whose buttons this router looks for.</summary>
    public World World => world;

    /// <summary>Whether the latest press began over a button, so a quick tap can be told from a tap on the game.</summary>
    public bool LastPressOnButton { get; private set; }

    /// <summary>
    /// One frame of pointer state, in screen pixels. Returns true while the current press belongs to a
    /// button, so the game must not see it.
    /// </summary>
    public bool Route(Vector2 pointer, Vector2 screen, bool down, bool pressedNow)
    {
        world.FindComponents(buttons);
        var over = ButtonUnder(pointer, screen);
        if (pressedNow)
        {
            heldButton = over is { Clickable: true } ? over : null;
            ownedByButton = over is not null;
            LastPressOnButton = ownedByButton;
        }
        var step = world.Time.UnscaledDeltaTime;
        foreach (var b in buttons)
        {
            b.Hovered = b == over && b.Clickable;
            b.Pressed = b == heldButton && b == over && down;
            // In unscaled time: a button pressed on the pause panel moves like any other.
            b.PressDepth = b.Pressed
                ? MathF.Min(1f, b.PressDepth + step / ButtonWidget.PressSeconds)
                : MathF.Max(0f, b.PressDepth - step / ButtonWidget.ReleaseSeconds);
        }
        if (!down && heldButton is not null)
        {
            var released = heldButton;
            heldButton = null;
            if (released.IsAlive && released == over)
                released.Click();
        }
        var owned = ownedByButton;
        if (!down)
            ownedByButton = false;
        return owned && down;
    }

    /// <summary>The top-most shown button under the pointer (by order, then the later one).</summary>
    private ButtonWidget? ButtonUnder(Vector2 pointer, Vector2 screen)
    {
        ButtonWidget? top = null;
        foreach (var b in buttons)
        {
            // A button switched off is not drawn, so it cannot be under the pointer either.
            if (!b.Enabled || !b.RectOn(screen).Contains(pointer))
                continue;
            if (top is null || b.Order >= top.Order)
                top = b;
        }
        return top;
    }
}
