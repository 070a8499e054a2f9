using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>The materials of the game, made in code and registered by name.</summary>
public static class GameLook
{
    public const string Tower = "Tower";
    public const string PlatformCalm = "PlatformCalm";
    public const string PlatformEnemy = "PlatformEnemy";
    public const string Finish = "Finish";
    public const string FinishBase = "FinishBase";
    public const string Ball = "Ball";
    public const string CardGold = "CardGold";
    public const string CardEdge = "CardEdge";
    public const string HitSpark = "HitSpark";
    public const string CardEmblem = "CardEmblem";

    public static void Register(IAssets assets)
    {
        assets.Register(Tower, new Material(Tower, LevelPalette.TowerTint(0), gloss: 0.25f));
        assets.Register(PlatformCalm, new Material(PlatformCalm, LevelPalette.Hue(0), gloss: 0.35f));
        LevelPalette.Register(assets);
        // Deep red with darker stripes, so the danger reads without colour too.
        assets.Register(PlatformEnemy, new Material(PlatformEnemy, Color.FromBytes(0xD7, 0x26, 0x3D), SurfacePattern.Stripes, Color.FromBytes(0x8E, 0x10, 0x20), 0.5f));
        assets.Register(FinishBase, new Material(FinishBase, Color.FromBytes(226, 232, 238), gloss: 0.2f));
        assets.Register(Finish, new Material(Finish, Color.FromBytes(70, 196, 96), SurfacePattern.Checker, Color.FromBytes(236, 248, 236), 0.3f));
        assets.Register(Ball, new Material(Ball, Color.FromBytes(255, 176, 32), gloss: 0.9f));
        // A card is gold in a dark edge: the gold pops on the blues, teals and violets of the platforms,
        // the edge on the pale skies behind them.
        assets.Register(CardGold, new Material(CardGold, Color.FromBytes(255, 196, 20), gloss: 0.8f, emission: 0.2f));
        assets.Register(CardEdge, new Material(CardEdge, Color.FromBytes(92, 52, 6), gloss: 0.5f));
        assets.Register(HitSpark, new Material(HitSpark, Color.FromBytes(255, 240, 200)));
        assets.Register(CardEmblem, new Material(CardEmblem, Color.FromBytes(92, 52, 6), gloss: 0.7f));
    }
}
