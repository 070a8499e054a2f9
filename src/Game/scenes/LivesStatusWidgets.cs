using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The lives status as the scenes show it: white text with a soft dark shadow, readable over the
/// 3D scene; in the start menu on a small chip near the top, in the game at the top left.
/// </summary>
public static class LivesStatusWidgets
{
    /// <summary>Top left and bottom right corners of the start menu's chip, reference pixels from the screen's top left.</summary>
    public static readonly (Vector2 Min, Vector2 Max) MenuChipArea = (new Vector2(16, 14), new Vector2(220, 58));

    /// <summary>The HUD's text box, reference pixels from the screen's top left: below the progress bar, clear of the pause button.</summary>
    public static readonly (Vector2 Min, Vector2 Max) HudArea = (new Vector2(16, 62), new Vector2(162, 110));

    public const string HeartIcon = "HeartIcon";

    public static readonly Color HeartColor = Color.FromBytes(255, 77, 109);

    /// <summary>Side of the heart before the text, reference pixels.</summary>
    public const float HeartSize = 28f;

    public const float MenuFontSize = 28f;

    public const float HudFontSize = 26f;

    /// <summary>
    /// Drawn under the other widgets of the scene (panels, their dimmed backdrops), which cover the
    /// status while they are open.
    /// </summary>
    public const int DrawOrder = -1;

    /// <summary>The start menu's lives chip at the top left. Returns the white text.</summary>
    public static TextWidget BuildMenuChip(World world)
    {
        var chip = UiKit.Chip(world, null, "LivesChip", Vector2.Zero, MenuChipArea.Min, MenuChipArea.Max, onPanel: false, DrawOrder).SceneObject;
        var size = MenuChipArea.Max - MenuChipArea.Min;
        Heart(world, chip, new Vector2(12 + HeartSize / 2, size.Y / 2));
        return BuildText(world, chip, (new Vector2(20 + HeartSize, 0), size), MenuFontSize);
    }

    /// <summary>The game HUD's lives status at the top left, under the progress bar. Returns the white text.</summary>
    public static TextWidget BuildHud(World world)
    {
        // On a plate, like every HUD text: white straight on a pale sky did not read.
        var plate = UiKit.Chip(world, null, "LivesPlate", Vector2.Zero, HudArea.Min, HudArea.Max, onPanel: false, DrawOrder).SceneObject;
        var size = HudArea.Max - HudArea.Min;
        Heart(world, plate, new Vector2(8 + HeartSize / 2, size.Y / 2));
        return BuildText(world, plate, (new Vector2(HeartSize + 14, 0), size - new Vector2(6, 0)), HudFontSize);
    }

    private static TextWidget BuildText(World world, SceneObject? parent, (Vector2 Min, Vector2 Max) area, float fontSize)
    {
        var text = UiKit.OverScene(world.CreateObject("LivesText", parent).AddComponent<TextWidget>());
        // Offsets from the parent's top left corner: the parent is the chip, or the screen.
        text.Place(Vector2.Zero, Vector2.Zero, area.Min, area.Max);
        text.FontSize = fontSize;
        text.Align = TextAlign.Left;
        text.Order = DrawOrder;
        text.SceneObject.AddComponent<LifesDisplayHandler>().lifesInfoText = text;
        return text;
    }

    /// <summary>The heart before the text, its centre <paramref name="center"/> reference pixels from the parent's top left.</summary>
    private static void Heart(World world, SceneObject? parent, Vector2 center)
    {
        var assets = world.Services.Assets;
        if (assets.Get<Picture>(HeartIcon) is null)
            assets.Register(HeartIcon, DrawHeart(64));
        var heart = world.CreateObject("LivesHeart", parent).AddComponent<ImageWidget>();
        heart.Place(Vector2.Zero, Vector2.Zero, center - new Vector2(HeartSize / 2), center + new Vector2(HeartSize / 2));
        heart.Picture = HeartIcon;
        heart.Tint = HeartColor;
        heart.Order = DrawOrder;
    }

    /// <summary>A white heart on transparency, its edges smoothed by sampling each pixel four by four.</summary>
    internal static Picture DrawHeart(int size)
    {
        const int samples = 4;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        // The heart curve (x² + y² − 1)³ ≤ x²y³, on [-1.3, 1.3] with y upwards.
                        var hx = ((x + (sx + 0.5f) / samples) / size * 2f - 1f) * 1.3f;
                        var hy = (1f - (y + (sy + 0.5f) / samples) / size * 2f) * 1.3f + 0.1f;
                        var r = hx * hx + hy * hy - 1f;
                        if (r * r * r <= hx * hx * hy * hy * hy)
                            inside++;
                    }
                }
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(inside * 255 / (samples * samples));
            }
        }
        return new Picture(HeartIcon, size, size, rgba);
    }
}
