using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Level;

namespace Quorvel.Scenes;

/// <summary>
/// The colours that change from level to level: each level takes the next hue of the palette for its
/// calm platforms, and the column a very light tint of the same hue. The hues stay in the blues (the
/// tutorial tells the player that blue platforms are safe) and well away from the enemies' red; the
/// first is the calm platforms' own material, so level 1 shows the barrier types as authored.
/// </summary>
public static class LevelPalette
{
    /// <summary>The calm hues in turn, as RGB.</summary>
    public static readonly int[] Hues = { 0x3D9BFF, 0x1FB5A8, 0x6C72F0, 0x2F6FDE, 0x1FA7D6, 0x8A5CF6, 0x2BB673, 0x4A86E8 };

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
/// change, and once more in the next frame: copies the pool makes for a new level put on their
/// types' looks before their first frame. Otherwise it does nothing from frame to frame.
/// </summary>
public sealed class LevelPaletteController : Component
{
    public MeshRenderer? tower;

    private LevelController? level;
    private readonly List<BumpController> barriers = new();
    private bool paintAgain;

    protected override void Update()
    {
        if (!paintAgain || level is null)
            return;
        paintAgain = false;
        Paint(level.CurrentLevel);
    }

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
        Paint(levelNumber);
        paintAgain = true;
    }

    private void Paint(uint levelNumber)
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
