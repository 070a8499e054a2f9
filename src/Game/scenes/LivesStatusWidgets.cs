using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;

namespace Quorvel.Scenes;

/// <summary>
/// The lives status as the scenes show it: white text with a soft dark shadow, readable over the
/// 3D scene; in the start menu on a small chip near the top, in the game at the top left. Each text
/// layer has its own handler, so the shadow always says what the text says.
/// </summary>
public static class LivesStatusWidgets
{
    public static readonly Color TextColor = new(1, 1, 1);

    public static readonly Color ShadowColor = new(0.04f, 0.05f, 0.12f, 0.55f);

    /// <summary>Reference pixels the shadow lies below and right of the text.</summary>
    public static readonly Vector2 ShadowShift = new(2, 2);

    public static readonly Color ChipColor = new(0.08f, 0.1f, 0.2f, 0.35f);

    public const float ChipCornerRadius = 12f;

    /// <summary>Top left and bottom right corners of the start menu's chip, reference pixels from the screen's top left.</summary>
    public static readonly (Vector2 Min, Vector2 Max) MenuChipArea = (new Vector2(16, 14), new Vector2(196, 58));

    /// <summary>The HUD's text box, reference pixels from the screen's top left: below the progress bar, clear of the pause button.</summary>
    public static readonly (Vector2 Min, Vector2 Max) HudArea = (new Vector2(16, 22), new Vector2(226, 62));

    public const float MenuFontSize = 28f;

    public const float HudFontSize = 30f;

    /// <summary>
    /// Drawn under the other widgets of the scene (panels, their dimmed backdrops), which cover the
    /// status while they are open.
    /// </summary>
    public const int DrawOrder = -1;

    /// <summary>The start menu's lives chip at the top left. Returns the white text.</summary>
    public static TextWidget BuildMenuChip(World world)
    {
        var chip = world.CreateObject("LivesChip");
        var panel = chip.AddComponent<PanelWidget>();
        panel.Place(Vector2.Zero, Vector2.Zero, MenuChipArea.Min, MenuChipArea.Max);
        panel.Color = ChipColor;
        panel.CornerRadius = ChipCornerRadius;
        panel.Order = DrawOrder;
        return BuildText(world, chip, (Vector2.Zero, MenuChipArea.Max - MenuChipArea.Min), MenuFontSize);
    }

    /// <summary>The game HUD's lives status at the top left, under the progress bar. Returns the white text.</summary>
    public static TextWidget BuildHud(World world)
    {
        return BuildText(world, null, HudArea, HudFontSize);
    }

    private static TextWidget BuildText(World world, SceneObject? parent, (Vector2 Min, Vector2 Max) area, float fontSize)
    {
        Layer(world, parent, "LivesShadow", area, fontSize, ShadowColor, ShadowShift);
        return Layer(world, parent, "LivesText", area, fontSize, TextColor, Vector2.Zero);
    }

    private static TextWidget Layer(
        World world, SceneObject? parent, string name, (Vector2 Min, Vector2 Max) area, float fontSize, Color color, Vector2 shift)
    {
        var layer = world.CreateObject(name, parent);
        var text = layer.AddComponent<TextWidget>();
        // Offsets from the parent's top left corner: the parent is the chip, or the screen.
        text.Place(Vector2.Zero, Vector2.Zero, area.Min + shift, area.Max + shift);
        text.FontSize = fontSize;
        text.Color = color;
        text.Align = parent is null ? TextAlign.Left : TextAlign.Center;
        text.Order = DrawOrder;
        layer.AddComponent<LifesDisplayHandler>().lifesInfoText = text;
        return text;
    }
}
