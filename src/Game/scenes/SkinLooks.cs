using System.Numerics;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>
/// The ball skins' looks, made in code and registered by name for the skin catalog: a material, a
/// template of the look (a sphere the size of the ball, slowly turning) and a picture of that sphere,
/// lit as the ball is in the game, for the ball-skin window.
/// </summary>
public static class SkinLooks
{
    /// <summary>The sky a preview is lit under: the default background's light.</summary>
    private static readonly Color PreviewSkyTop = Color.FromBytes(0xDD, 0xEE, 0xFF);
    private static readonly Color PreviewSkyBottom = Color.FromBytes(0x86, 0xB8, 0xEE);

    public const int PictureSize = 128;

    /// <summary>The skins: an id (as the catalog names it) and its material.</summary>
    public static IReadOnlyList<(string Id, Material Material)> All { get; } = new (string, Material)[]
    {
        ("default", new Material("SkinDefault", Color.FromBytes(255, 150, 30), gloss: 0.9f)),
        ("candy", new Material("SkinCandy", Color.FromBytes(250, 248, 244), SurfacePattern.Bands, Color.FromBytes(232, 38, 70), 0.85f, patternScale: 1.6f)),
        ("checker", new Material("SkinChecker", Color.FromBytes(248, 248, 250), SurfacePattern.Checker, Color.FromBytes(34, 34, 58), 0.6f, patternScale: Around(6, SurfacePatterns.CheckerPerUnitU))),
        ("chrome", new Material("SkinChrome", Color.FromBytes(236, 240, 248), gloss: 1f, metal: 0.85f)),
        ("neon", new Material("SkinNeon", Color.FromBytes(70, 24, 140), SurfacePattern.None, Color.FromBytes(90, 255, 226), 0.7f, emission: 0.85f)),
        ("zebra", new Material("SkinZebra", Color.FromBytes(124, 203, 58), SurfacePattern.Stripes, Color.FromBytes(24, 96, 52), 0.5f, patternScale: Around(8, SurfacePatterns.StripesPerUnit))),
        ("gold", new Material("SkinGold", Color.FromBytes(255, 186, 36), gloss: 0.95f, metal: 0.45f)),
        ("ghost", new Material("SkinGhost", Color.FromBytes(236, 240, 255), SurfacePattern.None, Color.FromBytes(200, 220, 255), 0.4f, emission: 0.35f)),
    };

    /// <summary>
    /// The pattern scale that fits a whole number of <paramref name="periods"/> round the ball, whose
    /// texture's u runs once round it over its circumference: a pattern cut off short would show a seam.
    /// </summary>
    private static float Around(int periods, float perUnit) => periods / (perUnit * MathF.Tau * GameScene.BallRadius);

    public static string TemplateName(string id) => "SkinTemplate_" + id;

    public static string PictureName(string id) => "SkinPicture_" + id;

    /// <summary>Registers every skin's material, template and picture, once per asset store.</summary>
    public static void Register(IAssets assets)
    {
        if (assets.Get<Template>(TemplateName(All[0].Id)) is not null)
            return;
        foreach (var (id, material) in All)
        {
            assets.Register(material.Name, material);
            assets.Register(TemplateName(id), Look(id, material));
            var name = PictureName(id);
            // Painted when the ball-skin window first shows it.
            assets.Register(name, new Picture(name, PictureSize, PictureSize, () => MaterialPreview.Sphere(name, material, PictureSize, PreviewSkyTop, PreviewSkyBottom).Rgba));
        }
    }

    /// <summary>
    /// A skin's look: an upright root, which a bounce squashes along the world's axes, holding the
    /// sphere that leans and turns.
    /// </summary>
    private static Template Look(string id, Material material) => new(TemplateName(id), world =>
    {
        var look = world.CreateObject("BallLook_" + id);
        var surface = world.CreateObject("BallSurface_" + id, look);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Shape = new SphereShape(GameScene.BallRadius);
        renderer.Material = material;
        renderer.Interpolate = true;
        var spin = surface.AddComponent<SkinSpin>();
        spin.tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        spin.degreesPerSecond = 80f;
        return look;
    });
}
