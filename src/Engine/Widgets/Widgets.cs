using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// A rectangle of the screen, placed by anchors: <see cref="AnchorMin"/> and <see cref="AnchorMax"/>
/// are fractions (0 to 1, y downwards) of the parent widget's rectangle (or of the screen), and
/// <see cref="OffsetMin"/>/<see cref="OffsetMax"/> move the corners by reference pixels. Reference
/// pixels are those of the screen the game lays its widgets out for (<see cref="UiSpace.ReferenceSize"/>),
/// scaled with the window, so a layout survives a resize.
/// </summary>
public abstract class Widget : Component
{
    private Vector2 anchorMin = Vector2.Zero;
    private Vector2 anchorMax = Vector2.One;
    private Vector2 offsetMin;
    private Vector2 offsetMax;

    // The rectangle last worked out, and what it was worked out from: the router, the renderer and
    // every child ask for it several times a frame, while it changes only with the layout.
    private ScreenRect keptRect;
    private Vector2 keptScreen;
    private float keptScale = float.NaN;
    private int keptHierarchy;
    private int keptLayout;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetLayout(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetLayout(ref anchorMax, value);
    }

    public Vector2 OffsetMin
    {
        get => offsetMin;
        set => SetLayout(ref offsetMin, value);
    }

    public Vector2 OffsetMax
    {
        get => offsetMax;
        set => SetLayout(ref offsetMax, value);
    }

    private void SetLayout(ref Vector2 field, Vector2 value) => UiSpace.SetLayout(this, ref field, value);

    /// <summary>Drawn above widgets of a lower order; among equals, parents before children, then creation order.</summary>
    public int Order { get; set; }

    /// <summary>
    /// How opaque this widget and everything under it are drawn, 0 to 1; multiplied down the hierarchy,
    /// so a panel fades with its contents.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// How large this widget and everything under it are drawn, about the centre of its rectangle; a
    /// look only: layout and the pointer keep the unscaled rectangle.
    /// </summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Anchors and offsets in one call: a rectangle at fractions of the parent, grown by offsets.</summary>
    public Widget Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>A fixed-size box of reference pixels whose centre sits at the anchor point.</summary>
    public Widget PlaceAt(Vector2 anchor, Vector2 size, Vector2 shift = default) =>
        Place(anchor, anchor, shift - size / 2, shift + size / 2);

    /// <summary>The rectangle in screen pixels for a screen of the given size.</summary>
    public ScreenRect RectOn(Vector2 screen) => RectOn(screen, UiScale(screen, World.Ui.ReferenceSize));

    /// <summary>
    /// The rectangle as drawn: <see cref="RectOn(Vector2)"/> scaled by this widget's and its ancestors'
    /// <see cref="Scale"/> (each about its own rectangle's centre) and moved down with every pressed
    /// button it sits on (<see cref="ButtonWidget.PressDepth"/>).
    /// </summary>
    public ScreenRect DrawnRectOn(Vector2 screen)
    {
        var ui = UiScale(screen, World.Ui.ReferenceSize);
        var rect = Look(this, RectOn(screen, ui), screen, ui);
        for (var o = SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Widget>() is { } above)
                rect = Look(above, rect, screen, ui);
        }
        return rect;
    }

    /// <summary>The opacity drawn with: this widget's times that of every widget above it.</summary>
    public float DrawnOpacity
    {
        get
        {
            var opacity = Math.Clamp(Opacity, 0f, 1f);
            for (var o = SceneObject.Parent; o is not null && opacity > 0; o = o.Parent)
            {
                if (o.GetComponent<Widget>() is { } above)
                    opacity *= Math.Clamp(above.Opacity, 0f, 1f);
            }
            return opacity;
        }
    }

    /// <summary>The scale drawn with: this widget's times that of every widget above it.</summary>
    public float DrawnScale
    {
        get
        {
            var scale = Scale;
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Widget>() is { } above)
                    scale *= above.Scale;
            }
            return scale;
        }
    }

    private static ScreenRect Look(Widget by, ScreenRect rect, Vector2 screen, float ui)
    {
        if (by.Scale != 1f)
        {
            var centre = by.RectOn(screen, ui).Center;
            rect = new ScreenRect(centre + (rect.Min - centre) * by.Scale, rect.Size * by.Scale);
        }
        if (by is ButtonWidget { PressDepth: > 0 } button)
            rect = rect with { Min = rect.Min + new Vector2(0, button.PressShift * ui) };
        return rect;
    }

    /// <summary>
    /// How many screen pixels one reference pixel is on a screen of this size, for widgets laid out for
    /// <paramref name="reference"/>; 1 while no reference size is set.
    /// </summary>
    public static float UiScale(Vector2 screen, Vector2 reference) =>
        reference.X > 0 && reference.Y > 0 ? MathF.Min(screen.X / reference.X, screen.Y / reference.Y) : 1f;

    private ScreenRect RectOn(Vector2 screen, float scale)
    {
        var world = World;
        if (scale == keptScale && screen == keptScreen && world.HierarchyVersion == keptHierarchy && world.Ui.LayoutVersion == keptLayout)
            return keptRect;
        keptRect = LaidOutOn(screen, scale);
        (keptScreen, keptScale, keptHierarchy, keptLayout) = (screen, scale, world.HierarchyVersion, world.Ui.LayoutVersion);
        return keptRect;
    }

    private ScreenRect LaidOutOn(Vector2 screen, float scale)
    {
        var parent = SceneObject.Parent?.GetComponent<Widget>() is { } p ? p.RectOn(screen, scale) : new ScreenRect(Vector2.Zero, screen);
        if (SceneObject.Parent?.GetComponent<LayoutGroup>() is { } layout && SceneObject.Parent.GetComponent<Widget>() is not null)
        {
            var slot = layout.SlotOf(this, parent, scale);
            if (slot is { } placed)
                return placed;
        }
        var min = parent.Min + parent.Size * AnchorMin + OffsetMin * scale;
        var max = parent.Min + parent.Size * AnchorMax + OffsetMax * scale;
        return new ScreenRect(min, max - min);
    }
}

/// <summary>A rectangle in screen pixels: top-left corner and size.</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size / 2;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.Y >= Min.Y && point.X < Max.X && point.Y < Max.Y;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A filled rectangle with rounded corners; the root of a panel.</summary>
public sealed class PanelWidget : Widget
{
    public Color Color { get; set; } = new(0.05f, 0.07f, 0.14f, 0.82f);

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 18f;
}

/// <summary>
/// Text in its rectangle, aligned and, when <see cref="Wrap"/> is set, wrapped at word boundaries;
/// shrunk when it does not fit (see <see cref="ShrinkToFit"/>).
/// </summary>
public sealed class TextWidget : Widget
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = new(1, 1, 1);

    /// <summary>
    /// A soft shadow drawn under the text, so white text reads over any scene behind it; fully
    /// transparent (the default) for none.
    /// </summary>
    public Color Shadow { get; set; } = new(0, 0, 0, 0);

    /// <summary>How far down and right the shadow sits, reference pixels.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, 2);

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at spaces to stay within the box's width, at every size.</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// A text too wide (or, when wrapped, too tall) for its box is drawn smaller, down to
    /// <see cref="FitFloor"/>; at the floor it wraps. On unless a text must keep its size.
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The smallest size, in reference pixels, a text may shrink to; unset for the default floor.</summary>
    public float? MinFontSize { get; set; }

    /// <summary>
    /// The size a text may shrink to: <see cref="MinFontSize"/>, or by default 60 % of
    /// <see cref="FontSize"/> but not below 14 reference pixels (smaller is hard to read across
    /// the room); never above <see cref="FontSize"/>, which a text that does not shrink keeps.
    /// </summary>
    public float FitFloor => ShrinkToFit
        ? MathF.Min(FontSize, MinFontSize ?? MathF.Max(FontSize * DefaultShrink, SmallestDefaultFloor))
        : FontSize;

    public const float DefaultShrink = 0.6f;

    public const float SmallestDefaultFloor = 14f;
}

/// <summary>A picture shown on screen, named by its registered asset name.</summary>
public sealed class ImageWidget : Widget
{
    public string Picture { get; set; } = "";

    public Color Tint { get; set; } = new(1, 1, 1);
}

/// <summary>
/// A pressable rectangle. It clicks when the pointer is pressed and released on it while it is
/// clickable; code can click it too (<see cref="Click"/>). Handlers are added and removed by code.
/// </summary>
public sealed class ButtonWidget : Widget
{
    private readonly List<Action> handlers = new();

    public Color Color { get; set; } = new(0.2f, 0.5f, 0.85f);

    public float CornerRadius { get; set; } = 16f;

    /// <summary>
    /// Reference pixels of darker edge drawn under the face, so the button reads as pressable; a press
    /// pushes the face (and what is on it) down onto it. 0 for a flat button, which shrinks a little
    /// when pressed instead.
    /// </summary>
    public float Edge { get; set; }

    /// <summary>How far the button is pushed in, 0 (up) to 1 (down); the pointer's routing moves it.</summary>
    public float PressDepth { get; set; }

    /// <summary>Seconds of unscaled time a press takes to push a button all the way in.</summary>
    public const float PressSeconds = 0.05f;

    /// <summary>Seconds of unscaled time a released button takes to spring back up.</summary>
    public const float ReleaseSeconds = 0.12f;

    /// <summary>Reference pixels the face and its contents are moved down by the press.</summary>
    public float PressShift => Edge * Math.Clamp(PressDepth, 0f, 1f);

    /// <summary>A button that is not clickable is drawn dimmed and ignores the pointer and <see cref="Click"/>.</summary>
    public bool Clickable { get; set; } = true;

    /// <summary>
    /// When false, a button that cannot be clicked keeps its own colour, and its texts and pictures are
    /// not greyed: an entry that is chosen already (the selected one of a list), not one that is unavailable.
    /// </summary>
    public bool GreyWhenNotClickable { get; set; } = true;

    /// <summary>Set by the engine's input phase while the pointer is over the button / holds it pressed.</summary>
    public bool Hovered { get; set; }

    public bool Pressed { get; set; }

    public void AddClickHandler(Action handler) => handlers.Add(handler);

    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    public void RemoveAllClickHandlers() => handlers.Clear();

    /// <summary>Runs the click handlers when the button is clickable and shown. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!Clickable || !IsActiveAndEnabled)
            return false;
        World.Ui.RaiseButtonClicked(this);
        foreach (var handler in handlers.ToArray())
            handler();
        return true;
    }
}

/// <summary>Arranges the widgets directly under its object; placed on an object that also has a widget.</summary>
public abstract class LayoutGroup : Component
{
    private float padding;
    private float spacing = 8f;

    /// <summary>Reference pixels between the edge and the children.</summary>
    public float Padding
    {
        get => padding;
        set => SetLayout(ref padding, value);
    }

    /// <summary>Reference pixels between children.</summary>
    public float Spacing
    {
        get => spacing;
        set => SetLayout(ref spacing, value);
    }

    /// <summary>Sets a value the slots are worked out from, so that the kept rectangles are worked out again.</summary>
    protected void SetLayout<T>(ref T field, T value) where T : IEquatable<T> => UiSpace.SetLayout(this, ref field, value);

    internal ScreenRect? SlotOf(Widget child, ScreenRect parent, float scale)
    {
        var index = 0;
        // Indexed, not foreach: the children are an interface list, whose enumerator would be
        // allocated on every call, and this runs for every laid-out widget in every frame.
        var children = SceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (t.SceneObject.GetComponent<Widget>() is null || !t.SceneObject.ActiveSelf)
                continue;
            // Every widget of a child object (a button and its picture, say) shares the child's slot.
            if (t.SceneObject == child.SceneObject)
                return Slot(index, parent, scale);
            index++;
        }
        return null;
    }

    protected abstract ScreenRect Slot(int index, ScreenRect parent, float scale);
}

/// <summary>Children stacked top to bottom, each as wide as the group, <see cref="ChildHeight"/> tall.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    private float childHeight = 80f;

    public float ChildHeight
    {
        get => childHeight;
        set => SetLayout(ref childHeight, value);
    }

    protected override ScreenRect Slot(int index, ScreenRect parent, float scale)
    {
        var pad = Padding * scale;
        var top = parent.Min.Y + pad + index * (ChildHeight + Spacing) * scale;
        return new ScreenRect(new Vector2(parent.Min.X + pad, top), new Vector2(parent.Size.X - 2 * pad, ChildHeight * scale));
    }
}

/// <summary>Children in rows of <see cref="Columns"/> cells of <see cref="CellSize"/>, left to right, top to bottom.</summary>
public sealed class GridLayout : LayoutGroup
{
    private int columns = 3;
    private Vector2 cellSize = new(150, 150);

    public int Columns
    {
        get => columns;
        set => SetLayout(ref columns, value);
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => SetLayout(ref cellSize, value);
    }

    protected override ScreenRect Slot(int index, ScreenRect parent, float scale)
    {
        var columns = Math.Max(1, Columns);
        var col = index % columns;
        var row = index / columns;
        var pad = Padding * scale;
        var min = parent.Min + new Vector2(pad + col * (CellSize.X + Spacing) * scale, pad + row * (CellSize.Y + Spacing) * scale);
        return new ScreenRect(min, CellSize * scale);
    }
}

/// <summary>The screen a world's widgets are laid out for; the game sets it when it installs itself.</summary>
public sealed class UiSpace
{
    /// <summary>The reference screen in pixels; (0, 0) until set, when one reference pixel is one screen pixel.</summary>
    public Vector2 ReferenceSize { get; set; }

    /// <summary>
    /// The window's size in pixels as this frame's input phase read it; (0, 0) before the first. What
    /// the game places by the scene (a mark over a point of the world) is worked out on it.
    /// </summary>
    public Vector2 Screen { get; internal set; }

    /// <summary>Changes whenever a widget's anchors or offsets or a layout's spacing change.</summary>
    public int LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    /// <summary>Sets a value a rectangle is worked out from and, when it changed, says so to the owner's world.</summary>
    internal static void SetLayout<T>(Component owner, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        owner.WorldIfAttached?.Ui.LayoutChanged();
    }

    /// <summary>Raised when any button of the world clicks, before its own handlers run (a sound for every press, say).</summary>
    public event Action<ButtonWidget>? ButtonClicked;

    internal void RaiseButtonClicked(ButtonWidget button) => ButtonClicked?.Invoke(button);
}
