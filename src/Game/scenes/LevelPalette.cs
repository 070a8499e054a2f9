using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Level;

namespace Quorvel.Scenes;

/// <summary>
/// The colours that change from level to level: each level takes the next hue of the palette for its
/// calm platforms, and the column a very light tint of the same hue. The hues stay in the blues (the
/// tutorial tells the player that blue platforms are safe): never the finish's green, and well away
/// from the enemies' red. The first is the calm platforms' own material, so level 1 shows the barrier
/// types as authored.
/// </summary>
public static class LevelPalette
{
    /// <summary>The calm hues in turn, as RGB: sky, teal, violet, ocean, cyan, indigo.</summary>
    public static readonly int[] Hues = { 0x3D9BFF, 0x1FB5A8, 0x8A5CF6, 0x2F6FDE, 0x22A6D6, 0x5B5FE0 };

    public static string CalmName(int index) => index == 0 ? GameLook.PlatformCalm : GameLook.PlatformCalm + (index + 1);

    public static string TowerName(int index) => index == 0 ? GameLook.Tower : GameLook.Tower + (index + 1);

    /// <summary>The palette entry of a level: level 1 the first.</summary>
    public static int IndexOf(uint level) => (int)((Math.Max(level, 1u) - 1) % (uint)Hues.Length);

    public static Color Hue(int index) => Hex(Hues[index]);

    /// <summary>The column: nearly white, leaning toward the level's hue.</summary>
    public static Color TowerTint(int index)
    {
        var hue = Hue(index);
        const float t = 0.14f;
        return new Color(0.97f + (hue.R - 0.97f) * t, 0.97f + (hue.G - 0.97f) * t, 0.97f + (hue.B - 0.97f) * t);
    }

    /// <summary>Registers the materials of every hue after the first (the first is registered with the other looks).</summary>
    public static void Register(IAssets assets)
    {
        for (var i = 1; i < Hues.Length; i++)
        {
            assets.Register(CalmName(i), new Material(CalmName(i), Hue(i), gloss: 0.35f));
            assets.Register(TowerName(i), new Material(TowerName(i), TowerTint(i), gloss: 0.25f));
        }
    }

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>
/// Paints the level's palette on the calm platforms (live and pooled) and the column at every level
/// change, and tells a copy coming onto the tower for the first time which calm look is in force.
/// Otherwise it does nothing from frame to frame.
/// </summary>
public sealed class LevelPaletteController : Component, ICalmPlatformLook
{
    public MeshRenderer? tower;

    private LevelController? level;
    private readonly List<BumpController> barriers = new();

    public Material? CalmLook =>
        (level ?? LevelController.instance) is { } current ? World.Services.Assets.Get<Material>(LevelPalette.CalmName(LevelPalette.IndexOf(current.CurrentLevel))) : null;

    protected override void Start()
    {
        level = LevelController.instance;
        if (level is null)
            return;
        level.OnCurrentLevelChange += Apply;
        Apply(level.CurrentLevel);
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChange -= Apply;
    }

    public void Apply(uint levelNumber)
    {
        var index = LevelPalette.IndexOf(levelNumber);
        var assets = World.Services.Assets;
        if (tower is not null && assets.Get<Material>(LevelPalette.TowerName(index)) is { } tint)
            tower.Material = tint;
        if (assets.Get<Material>(LevelPalette.CalmName(index)) is not { } calm)
            return;
        World.FindComponents(barriers, includeInactive: true);
        foreach (var barrier in barriers)
        {
            if (!barrier.isEnemy && barrier.GetComponent<MeshRenderer>() is { } look)
                look.Material = calm;
        }
        barriers.Clear();
    }
}
