using System.Numerics;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Scenes;

/// <summary>
/// The pieces the start menu's screens are made of: modal panels, texts, buttons with a label or an
/// icon, and the toggle look of a settings row. Offsets are reference pixels from the parent's top
/// centre unless said otherwise.
/// </summary>
internal static class MenuWidgets
{
    /// <summary>
    /// A hidden modal panel: a dimmed backdrop over the whole screen that holds every press, and the
    /// white panel of <paramref name="size"/> in the middle, moved down by <paramref name="down"/>.
    /// Returns the root (shown and hidden as one) and the panel the contents go on. A modal that opens
    /// over another takes a higher <paramref name="order"/>.
    /// </summary>
    public static (SceneObject Root, SceneObject Panel) Modal(World world, string name, Vector2 size, float down = 0, int order = UiTheme.PanelOrder)
    {
        var root = world.CreateObject(name);
        var backdrop = root.AddComponent<PanelWidget>();
        backdrop.Place(Vector2.Zero, Vector2.One);
        backdrop.Color = UiTheme.Backdrop;
        backdrop.CornerRadius = 0;
        backdrop.Order = order;
        // A button that cannot click holds the presses meant for the menu under the panel.
        var blocker = world.CreateObject(name + "Blocker", root).AddComponent<ButtonWidget>();
        blocker.Place(Vector2.Zero, Vector2.One);
        blocker.Color = new Color(0, 0, 0, 0);
        blocker.Clickable = false;
        blocker.Order = order;
        var panel = world.CreateObject(name + "Box", root).AddComponent<PanelWidget>();
        panel.PlaceAt(new Vector2(0.5f, 0.5f), size, new Vector2(0, down));
        panel.Color = UiTheme.MenuPanel;
        panel.CornerRadius = UiTheme.PanelRadius;
        panel.Order = order;
        root.SetActive(false);
        return (root, panel.SceneObject);
    }

    /// <summary>A text across the parent's width from <paramref name="top"/> to <paramref name="bottom"/>, inset by <paramref name="inset"/> at both sides.</summary>
    public static TextWidget Line(World world, SceneObject parent, string name, float top, float bottom, float size, Color color, int order, float inset = 24f)
    {
        var text = world.CreateObject(name, parent).AddComponent<TextWidget>();
        text.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(inset, top), new Vector2(-inset, bottom));
        text.FontSize = size;
        text.Color = color;
        text.Order = order;
        return text;
    }

    /// <summary>A text filling its parent between the given offsets from the parent's top left and bottom right.</summary>
    public static TextWidget Fill(World world, SceneObject parent, string name, Vector2 offsetMin, Vector2 offsetMax, float size, Color color, int order)
    {
        var text = world.CreateObject(name, parent).AddComponent<TextWidget>();
        text.Place(Vector2.Zero, Vector2.One, offsetMin, offsetMax);
        text.FontSize = size;
        text.Color = color;
        text.Order = order;
        return text;
    }

    /// <summary>A button of <paramref name="size"/> whose centre sits <paramref name="shift"/> from the parent's point <paramref name="anchor"/>.</summary>
    public static ButtonWidget Button(World world, SceneObject? parent, string name, Vector2 anchor, Vector2 size, Vector2 shift, Color color, float radius, int order, Action onClick)
    {
        var button = world.CreateObject(name, parent).AddComponent<ButtonWidget>();
        button.PlaceAt(anchor, size, shift);
        button.Color = color;
        button.CornerRadius = radius;
        button.Order = order;
        button.AddClickHandler(onClick);
        return button;
    }

    /// <summary>A panel button with the text of <paramref name="key"/> on it.</summary>
    public static ButtonWidget LabelledButton(World world, SceneObject panel, string name, float top, Vector2 size, Color color, Color textColor, string key, Action onClick, int order = UiTheme.PanelOrder)
    {
        var button = Button(world, panel, name, new Vector2(0.5f, 0), size, new Vector2(0, top + size.Y / 2), color, UiTheme.ButtonRadius, order, onClick);
        var label = Fill(world, button.SceneObject, name + "Label", new Vector2(12, 0), new Vector2(-12, 0), UiTheme.ButtonSize, textColor, order);
        label.Text = LocalizationHelper.GetTextForLanguageByKey(key);
        return button;
    }

    /// <summary>A picture of <paramref name="size"/> centred <paramref name="centre"/> from the parent's top left.</summary>
    public static ImageWidget Picture(World world, SceneObject parent, string name, string picture, Vector2 centre, Vector2 size, Color tint, int order)
    {
        var image = world.CreateObject(name, parent).AddComponent<ImageWidget>();
        image.Place(Vector2.Zero, Vector2.Zero, centre - size / 2, centre + size / 2);
        image.Picture = picture;
        image.Tint = tint;
        image.Order = order;
        return image;
    }

    /// <summary>
    /// A bonus card as the screens draw it: a gold card with a lighter inset, placed by its corners'
    /// offsets from the parent's point <paramref name="anchor"/>.
    /// </summary>
    public static PanelWidget CardIcon(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, float inset, int order = 0)
    {
        var card = world.CreateObject(name, parent).AddComponent<PanelWidget>();
        card.Place(anchor, anchor, offsetMin, offsetMax);
        card.Color = UiTheme.Card;
        card.CornerRadius = MathF.Max(3, inset * 0.8f);
        card.Order = order;
        var face = world.CreateObject(name + "Inset", card.SceneObject).AddComponent<PanelWidget>();
        face.Place(Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));
        face.Color = UiTheme.CardInset;
        face.CornerRadius = MathF.Max(2, inset * 0.4f);
        face.Order = order;
        return card;
    }

    /// <summary>A pill at the right end of a settings row whose knob sits right and green while <paramref name="isOn"/> holds.</summary>
    public static void Toggle(World world, SceneObject row, Func<bool> isOn)
    {
        var track = world.CreateObject("ToggleTrack", row).AddComponent<PanelWidget>();
        track.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20 - ToggleLook.TrackSize.X, -ToggleLook.TrackSize.Y / 2), new Vector2(-20, ToggleLook.TrackSize.Y / 2));
        track.CornerRadius = ToggleLook.TrackSize.Y / 2;
        track.Order = UiTheme.PanelOrder;
        var knob = world.CreateObject("ToggleKnob", track.SceneObject).AddComponent<PanelWidget>();
        knob.Color = new Color(1, 1, 1);
        knob.CornerRadius = ToggleLook.KnobSize / 2;
        knob.Order = UiTheme.PanelOrder;
        var look = row.AddComponent<ToggleLook>();
        look.isOn = isOn;
        look.track = track;
        look.knob = knob;
        look.Refresh();
    }
}

/// <summary>Keeps a toggle's pill in step with the setting it shows, whoever changed it.</summary>
public sealed class ToggleLook : Component
{
    public static readonly Vector2 TrackSize = new(76, 40);
    public const float KnobSize = 32f;

    public Func<bool>? isOn;
    public PanelWidget? track;
    public PanelWidget? knob;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (isOn is null || track is null || knob is null)
            return;
        var on = isOn();
        track.Color = on ? UiTheme.Primary : UiTheme.ToggleOff;
        var x = on ? 1f : 0f;
        var margin = (TrackSize.Y - KnobSize) / 2;
        var shift = on ? -margin - KnobSize / 2 : margin + KnobSize / 2;
        knob.PlaceAt(new Vector2(x, 0.5f), new Vector2(KnobSize), new Vector2(shift, 0));
    }
}
