using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Scenes;

/// <summary>The colours, type sizes and corner radii of the screens, in reference pixels of 540×960.</summary>
public static class UiTheme
{
    public const float LevelNumberSize = 56f;
    public const float TitleSize = 44f;
    public const float ButtonSize = 32f;
    public const float BodySize = 26f;
    public const float SmallSize = 20f;

    public const float PanelRadius = 28f;
    public const float ButtonRadius = 22f;
    public const float ChipRadius = 12f;

    /// <summary>Text over the 3D scene.</summary>
    public static readonly Color TextLight = new(1f, 1f, 1f);

    /// <summary>The soft shadow under text over the scene, and how far down and right it sits.</summary>
    public static readonly Color TextShadow = Color.FromBytes(0x22, 0x22, 0x3A, 150);
    public static readonly Vector2 ShadowShift = new(2, 2);

    /// <summary>Text on light panels.</summary>
    public static readonly Color TextDark = Color.FromBytes(0x22, 0x22, 0x3A);

    /// <summary>
    /// The plate behind texts over the scene, so they read on every background: dark enough that white
    /// text on it keeps 4.5:1 even over the palest sky (at 120 it measured about 3:1 on white).
    /// </summary>
    public static readonly Color Chip = Color.FromBytes(0x22, 0x22, 0x3A, 200);

    /// <summary>
    /// Under a hint or a "+1" over the scene (the first level's drag hint, the put-back ball's cue, a
    /// card's "+1" on its way to the counter): darker than a chip, so its text reads over the palest sky.
    /// </summary>
    public static readonly Color HintPlate = Color.FromBytes(0x22, 0x22, 0x3A, 220);

    public static readonly Color Primary = Color.FromBytes(0x3C, 0xC4, 0x6A);
    public static readonly Color Secondary = Color.FromBytes(110, 124, 150);

    /// <summary>The dimmed backdrop under a panel.</summary>
    public static readonly Color Backdrop = new(0, 0, 0, 0.4f);

    /// <summary>
    /// A panel: near-white and opaque, because the menu's white title and buttons behind it showed
    /// through a see-through one.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(248, 249, 252);

    /// <summary>Behind the advert card: it covers the game whole.</summary>
    public static readonly Color AdvertBackdrop = Color.FromBytes(30, 44, 86);

    /// <summary>The game's name on the start menu.</summary>
    public const float GameTitleSize = 76f;

    /// <summary>The drawing order of a panel over its screen, with its dimmed backdrop.</summary>
    public const int PanelOrder = 100;

    /// <summary>Buttons and rows on a light panel.</summary>
    public static readonly Color PanelRow = Color.FromBytes(236, 240, 247);

    /// <summary>A secondary round button of the start menu.</summary>
    public static readonly Color RoundButton = new(1, 1, 1, 0.92f);

    /// <summary>A toggle's track while off.</summary>
    public static readonly Color ToggleOff = Color.FromBytes(190, 196, 210);

    /// <summary>A light button on a white panel (sound, camera view).</summary>
    public static readonly Color ButtonLight = Color.FromBytes(0xE8, 0xEC, 0xF4);

    /// <summary>How tall a button's darker bottom edge is, reference pixels.</summary>
    public const float ButtonEdge = 4f;

    /// <summary>The drawing order of what covers the whole game, above every panel.</summary>
    public const int OverlayOrder = 1000;

    /// <summary>The fade between scenes: above everything, even the advert card.</summary>
    public const int FadeOrder = 2000;

    /// <summary>What a scene change fades through: the light top of the backgrounds.</summary>
    public static readonly Color FadeColor = Color.FromBytes(0xE6, 0xEE, 0xFA);

    /// <summary>The countdown's number.</summary>
    public static readonly Color CountdownNumber = Color.FromBytes(255, 214, 64);

    /// <summary>The size of the countdown's number and of its "Get ready!" line, reference pixels.</summary>
    public const float CountdownSize = 150f;

    /// <summary>The bonus card: its face and its lighter inset.</summary>
    public static readonly Color Card = Color.FromBytes(255, 214, 64);
    public static readonly Color CardInset = Color.FromBytes(255, 240, 170);

    /// <summary>
    /// The progress bar's empty track: a dark trough in a light rim, so one of the two stands out from
    /// a pale sky and the other from a night one.
    /// </summary>
    public static readonly Color ProgressTrack = Color.FromBytes(0x22, 0x22, 0x3A, 240);
    public static readonly Color ProgressTrackRim = Color.FromBytes(255, 255, 255, 235);
    public const float ProgressRimWidth = 2f;
    public static readonly Color ProgressFill = Color.FromBytes(0x3C, 0xC4, 0x6A);
    public static readonly Color ProgressCircle = Color.FromBytes(0x22, 0x22, 0x3A, 200);
}
