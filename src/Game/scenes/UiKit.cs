using System.Numerics;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Scenes;

/// <summary>What a button is for, which sets its colours: one look for every screen.</summary>
public enum ButtonKind
{
    /// <summary>The one action a panel is there for: green, white ink.</summary>
    Primary,

    /// <summary>White with dark ink: over the scene (the start menu's round buttons).</summary>
    Secondary,

    /// <summary>A light grey-blue with dark ink: a setting or a second action on a white panel.</summary>
    Light,

    /// <summary>Grey-blue with white ink: the way back to the menu, closing, quitting.</summary>
    Menu,
}

/// <summary>
/// The pieces every screen is made of: modal panels with their title, buttons of each kind (with a
/// darker bottom edge a press pushes the face onto), round icon buttons, chips, texts, pictures and
/// the toggle of a settings row. Colours, radii and type sizes come from <see cref="UiTheme"/>.
/// Offsets are reference pixels from the parent's top centre unless said otherwise.
/// </summary>
internal static class UiKit
{
    /// <summary>Reference pixels from a panel's top to its title's top, and the title's height.</summary>
    public const float TitleTop = 28f;
    public const float TitleHeight = 60f;

    /// <summary>
    /// A hidden modal panel: a dimmed backdrop over the whole screen that holds every press, and the
    /// white panel of <paramref name="size"/> in the middle, moved down by <paramref name="down"/>,
    /// which grows and fades in when shown (<see cref="Screens.PanelMotion"/>).
    /// Returns the root (shown and hidden as one) and the panel the contents go on. A modal that opens
    /// over another takes a higher <paramref name="order"/>.
    /// </summary>
    public static (SceneObject Root, SceneObject Panel) Modal(World world, string name, Vector2 size, float down = 0, int order = UiTheme.PanelOrder, string? panelName = null)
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
        var panel = world.CreateObject(panelName ?? name + "Box", root).AddComponent<PanelWidget>();
        panel.PlaceAt(new Vector2(0.5f, 0.5f), size, new Vector2(0, down));
        panel.Color = UiTheme.Panel;
        panel.CornerRadius = UiTheme.PanelRadius;
        panel.Order = order;
        var motion = root.AddComponent<Screens.PanelMotion>();
        motion.fade = backdrop;
        motion.grow = panel;
        root.SetActive(false);
        return (root, panel.SceneObject);
    }

    /// <summary>A panel's title at its top, in the title size.</summary>
    public static TextWidget Title(World world, SceneObject panel, string name, int order = UiTheme.PanelOrder, string? key = null)
    {
        var title = Line(world, panel, name, TitleTop, TitleTop + TitleHeight, UiTheme.TitleSize, UiTheme.TextDark, order);
        if (key is not null)
            title.Text = LocalizationHelper.GetTextForLanguageByKey(key);
        return title;
    }

    /// <summary>A button's face colour for its kind.</summary>
    public static Color Face(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => UiTheme.Primary,
        ButtonKind.Secondary => UiTheme.RoundButton,
        ButtonKind.Light => UiTheme.ButtonLight,
        _ => UiTheme.Secondary,
    };

    /// <summary>The colour of text and icons on a button of this kind.</summary>
    public static Color Ink(ButtonKind kind) => kind is ButtonKind.Primary or ButtonKind.Menu ? UiTheme.TextLight : UiTheme.TextDark;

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

    /// <summary>
    /// A button of <paramref name="size"/> whose centre sits <paramref name="shift"/> from the parent's
    /// point <paramref name="anchor"/>, in the colour of its kind, with the darker edge under it.
    /// </summary>
    public static ButtonWidget Button(World world, SceneObject? parent, string name, Vector2 anchor, Vector2 size, Vector2 shift, ButtonKind kind, int order, Action? onClick, float radius = UiTheme.ButtonRadius)
    {
        var button = world.CreateObject(name, parent).AddComponent<ButtonWidget>();
        button.PlaceAt(anchor, size, shift);
        button.Color = Face(kind);
        button.CornerRadius = radius;
        button.Edge = UiTheme.ButtonEdge;
        button.Order = order;
        if (onClick is not null)
            button.AddClickHandler(onClick);
        return button;
    }

    /// <summary>A round button with an icon in the middle (the pause button, the start menu's row).</summary>
    public static (ButtonWidget Button, ImageWidget Icon) RoundButton(World world, SceneObject? parent, string name, string icon, Vector2 anchor, float size, Vector2 centre, ButtonKind kind, int order, Action? onClick)
    {
        var button = Button(world, parent, name, anchor, new Vector2(size), centre, kind, order, onClick, size / 2);
        var picture = Picture(world, button.SceneObject, name + "Icon", icon, new Vector2(size / 2), new Vector2(size * 0.66f), Ink(kind), order);
        return (button, picture);
    }

    /// <summary>
    /// A panel button across the panel with its top <paramref name="top"/> below the panel's top: an icon
    /// at its left when given, and a text (of <paramref name="key"/>, when given) filling the rest.
    /// Moved sideways by <paramref name="shiftX"/>.
    /// </summary>
    public static (ButtonWidget Button, ImageWidget? Icon, TextWidget Text) LabelledButton(
        World world, SceneObject panel, string name, float top, Vector2 size, ButtonKind kind, string? key, Action? onClick, int order = UiTheme.PanelOrder, string? icon = null, float shiftX = 0)
    {
        var button = Button(world, panel, name, new Vector2(0.5f, 0), size, new Vector2(shiftX, top + size.Y / 2), kind, order, onClick);
        ImageWidget? picture = null;
        var textLeft = 12f;
        if (icon is not null)
        {
            picture = world.CreateObject(name + "Icon", button.SceneObject).AddComponent<ImageWidget>();
            picture.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, -IconSize / 2), new Vector2(18 + IconSize, IconSize / 2));
            picture.Picture = icon;
            picture.Tint = Ink(kind);
            picture.Order = order;
            textLeft = 18 + IconSize + 8;
        }
        var label = Fill(world, button.SceneObject, name + "Text", new Vector2(textLeft, 0), new Vector2(icon is null ? -12 : -16, 0), UiTheme.ButtonSize, Ink(kind), order);
        if (key is not null)
            label.Text = LocalizationHelper.GetTextForLanguageByKey(key);
        return (button, picture, label);
    }

    /// <summary>A square button on a panel with only an icon on it (the camera view beside the sound).</summary>
    public static (ButtonWidget Button, ImageWidget Icon) IconButton(World world, SceneObject panel, string name, float top, float size, float shiftX, ButtonKind kind, string icon, Action? onClick, int order = UiTheme.PanelOrder)
    {
        var button = Button(world, panel, name, new Vector2(0.5f, 0), new Vector2(size), new Vector2(shiftX, top + size / 2), kind, order, onClick);
        var picture = Picture(world, button.SceneObject, name + "Icon", icon, new Vector2(size / 2), new Vector2(IconSize + 6), Ink(kind), order);
        return (button, picture);
    }

    /// <summary>
    /// A small rounded chip, placed by its corners' offsets from the parent's point <paramref name="anchor"/>:
    /// dark and see-through over the scene, or the light row colour on a panel.
    /// </summary>
    public static PanelWidget Chip(World world, SceneObject? parent, string name, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, bool onPanel, int order = 0)
    {
        var chip = world.CreateObject(name, parent).AddComponent<PanelWidget>();
        chip.Place(anchor, anchor, offsetMin, offsetMax);
        chip.Color = onPanel ? UiTheme.PanelRow : UiTheme.Chip;
        chip.CornerRadius = UiTheme.ChipRadius;
        chip.Order = order;
        return chip;
    }

    /// <summary>
    /// A right-aligned row of <paramref name="count"/> digit slots at the right of the parent, white on
    /// shadow over the scene, for a number that changes often.
    /// </summary>
    public static Screens.NumberDigits Digits(World world, SceneObject parent, string name, int count, float size, float rightInset)
    {
        var holder = world.CreateObject(name, parent);
        var box = holder.AddComponent<PanelWidget>();
        box.Place(Vector2.Zero, Vector2.One);
        box.Color = new Color(0, 0, 0, 0);
        var row = holder.AddComponent<Screens.NumberDigits>();
        // Sans-serif digits share one width, a little under two thirds of the type size.
        var advance = MathF.Ceiling(size * 0.64f);
        for (var i = 0; i < count; i++)
        {
            var right = -rightInset - i * advance;
            var digit = OverScene(world.CreateObject(name + "Digit" + i, row.SceneObject).AddComponent<TextWidget>());
            digit.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(right - advance, 0), new Vector2(right, 0));
            digit.FontSize = size;
            digit.ShrinkToFit = false;
            row.slots.Add(digit);
        }
        return row;
    }

    /// <summary>White text with the soft shadow it wears over the 3D scene.</summary>
    public static TextWidget OverScene(TextWidget text)
    {
        text.Color = UiTheme.TextLight;
        text.Shadow = UiTheme.TextShadow;
        text.ShadowOffset = UiTheme.ShadowShift;
        return text;
    }

    /// <summary>Side of an icon on a panel button, reference pixels.</summary>
    public const float IconSize = 44f;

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
