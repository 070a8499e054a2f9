using Quorvel.Engine.Rendering;

namespace Quorvel.Scenes;

/// <summary>The colours, corner radii and type sizes of the game's screens, in reference pixels.</summary>
public static class UiTheme
{
    public static readonly Color Backdrop = new(0, 0, 0, 0.4f);
    public static readonly Color Panel = new(1, 1, 1, 0.95f);
    public static readonly Color TextOnPanel = Color.FromBytes(34, 34, 58);
    public static readonly Color Primary = Color.FromBytes(60, 196, 106);
    public static readonly Color Secondary = Color.FromBytes(110, 124, 150);

    /// <summary>Behind the advert card: it covers the game whole.</summary>
    public static readonly Color AdvertBackdrop = Color.FromBytes(30, 44, 86);

    public const float PanelCorner = 28;
    public const float ButtonCorner = 22;

    public const float TitleSize = 44;
    public const float ButtonSize = 32;
    public const float BodySize = 26;
    public const float SmallSize = 20;

    /// <summary>The drawing order of what covers the whole game, above every panel.</summary>
    public const int OverlayOrder = 1000;
}
