using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Level;

namespace Quorvel.Scenes;

/// <summary>
/// The templates of the game scene: barrier platforms (ring sectors around the tower), bonus cards and
/// the ball's hit effect. Angles are degrees measured from +Z toward +X, the ball sits at angle 0.
/// </summary>
public static class GameTemplates
{
    public const float RingInner = 1.0f;
    public const float RingOuter = 2.6f;
    public const float SlabThickness = 0.3f;

    /// <summary>The distance from the tower's axis at which the ball falls.</summary>
    public const float BallRadiusFromAxis = 1.8f;

    public const string OrdinaryType = "ScriptapleObjects/Barriers/OrdinaryBarrier";
    public const string EnemyType = "ScriptapleObjects/Barriers/EnemyBarrier";

    /// <summary>The barrier templates: three ordinary gap layouts and two enemy arcs.</summary>
    public static List<Template> Barriers(IAssets assets, IReadOnlyList<Template> cards)
    {
        var ordinary = LoadType(assets, OrdinaryType);
        var enemy = LoadType(assets, EnemyType);
        return new List<Template>
        {
            Barrier("BarrierOneGap", ordinary, cards, new AngleSpan(30, 300)),
            Barrier("BarrierTwoGaps", ordinary, cards, new AngleSpan(25, 135), new AngleSpan(205, 135)),
            Barrier("BarrierWideGap", ordinary, cards, new AngleSpan(50, 250)),
            Barrier("EnemyArcShort", enemy, cards: null, new AngleSpan(0, 80)),
            Barrier("EnemyArcLong", enemy, cards: null, new AngleSpan(120, 130)),
        };
    }

    public static List<Template> Cards() => new()
    {
        Card("CardGold", 140),
        Card("CardGoldBack", -110),
    };

    /// <summary>The enemy's reds: the arc's face and its stripes.</summary>
    public static readonly Color EnemyRed = Color.FromBytes(0xD7, 0x26, 0x3D);
    public static readonly Color EnemyDarkRed = Color.FromBytes(0x8E, 0x10, 0x20);

    /// <summary>The bounce's burst; the ball gives it the bounced platform's colours at each bounce.</summary>
    public static Template HitEffect() => new("HitEffect", world =>
    {
        var root = world.CreateObject("HitEffect");
        var burst = root.AddComponent<ParticleEffect>();
        burst.Color = Color.FromBytes(255, 240, 200);
        burst.Count = 14;
        burst.Duration = 0.35f;
        burst.Speed = 2.2f;
        burst.Gravity = 4f;
        return root;
    });

    /// <summary>An enemy hit: many more, larger and faster pieces than a bounce, sharp and red, falling.</summary>
    public static Template EnemyShards() => new("EnemyShards", world =>
    {
        var root = world.CreateObject("EnemyShards");
        var burst = root.AddComponent<ParticleEffect>();
        burst.Shape = ParticleShape.Shard;
        burst.Color = EnemyRed;
        burst.SecondColor = EnemyDarkRed;
        burst.Gravity = 9f;
        burst.Size = 0.11f;
        burst.Count = 26;
        burst.Duration = 0.7f;
        burst.Speed = 4f;
        return root;
    });

    /// <summary>A card taken: a quick bright pop in the card's colour and white.</summary>
    public static Template CardPop() => new("CardPop", world =>
    {
        var root = world.CreateObject("CardPop");
        var burst = root.AddComponent<ParticleEffect>();
        burst.Count = 18;
        burst.Duration = 0.3f;
        burst.Speed = 3f;
        burst.Size = 0.05f;
        return root;
    });

    /// <summary>The finish: paper confetti in two colours, tumbling down.</summary>
    public static Template Confetti() => new("Confetti", world =>
    {
        var root = world.CreateObject("Confetti");
        var burst = root.AddComponent<ParticleEffect>();
        burst.Shape = ParticleShape.Confetti;
        burst.Gravity = 3f;
        burst.Size = 0.09f;
        burst.Count = 60;
        burst.Duration = 1.5f;
        burst.Speed = 4.5f;
        return root;
    });

    /// <summary>A barrier type whose material exists: a wrong name stops the game at start-up, naming the file.</summary>
    private static BarierTypeSO LoadType(IAssets assets, string path) =>
        GameContent.Load(assets, path, GameContentJson.Default.BarierTypeSO, t => t.Problem(assets));

    private static Template Barrier(string name, BarierTypeSO type, IReadOnlyList<Template>? cards, params AngleSpan[] spans)
    {
        var rootComponents = cards is null
            ? new[] { typeof(BumpController), typeof(PoolableObjectController) }
            : new[] { typeof(BumpController), typeof(PoolableObjectController), typeof(BonusCardAppearenceController) };
        return new Template(name, world =>
        {
            var root = world.CreateObject(name);
            var look = root.AddComponent<MeshRenderer>();
            look.Shape = new RingSectorsShape(RingInner, RingOuter, SlabThickness, spans);
            look.Material = type.MaterialIn(world.Services.Assets);
            foreach (var span in spans)
            {
                var collider = root.AddComponent<AnnulusSectorCollider>();
                collider.InnerRadius = RingInner;
                collider.OuterRadius = RingOuter;
                collider.Thickness = SlabThickness;
                collider.StartAngle = span.Start;
                collider.Sweep = span.Sweep;
            }
            // The kind is known from the start, so a copy still waiting in the pool is painted as what it is.
            var bump = root.AddComponent<BumpController>();
            bump.barierType = type;
            bump.isEnemy = type.isEnemy;
            root.AddComponent<PoolableObjectController>();
            if (cards is not null)
            {
                // The card waits over the middle of the first solid sector, where the ball passes.
                var middle = (spans[0].Start + spans[0].Sweep / 2) * MathF.PI / 180f;
                var marker = world.CreateObject("CardMarker", root);
                marker.Transform.LocalPosition = new Vector3(MathF.Sin(middle) * BallRadiusFromAxis, SlabThickness / 2 + 0.45f, MathF.Cos(middle) * BallRadiusFromAxis);
                var spawner = root.AddComponent<BonusCardAppearenceController>();
                spawner.bonusCardPositions.Add(marker);
                spawner.bonusCardObjects.AddRange(cards);
            }
            return root;
        }, rootComponents);
    }

    /// <summary>
    /// The card: a thin upright slab, as large on screen as the ball or more at every height of the
    /// tower, narrow enough to spin between the column and the platform's rim.
    /// </summary>
    public static readonly Vector3 CardSize = new(0.6f, 0.84f, 0.06f);

    /// <summary>How far the card's look stands over its marker, so that it clears the platform at the bottom of its bob.</summary>
    public const float CardLift = 0.14f;

    /// <summary>How far the card's look rises and sinks about its rest, and how long one bob takes, in game seconds.</summary>
    public const float CardBob = 0.06f;

    public const float CardBobSeconds = 1.6f;

    private const float CardEdgeWidth = 0.065f;

    // A gold face inside a dark edge reads on every platform hue and every sky; a dark diamond stands
    // out of both faces. The look bobs inside the card; the card's own sensor reaches over the whole
    // bob, so the ball takes a card wherever it touches its look.
    private static Template Card(string name, int spin) => new(name, world =>
    {
        var assets = world.Services.Assets;
        var root = world.CreateObject(name);
        var look = world.CreateObject("CardLook", root);
        look.Transform.LocalPosition = new Vector3(0, CardLift, 0);
        var face = world.CreateObject("CardFace", look).AddComponent<MeshRenderer>();
        face.Shape = new BoxShape(new Vector3(CardSize.X - 2 * CardEdgeWidth, CardSize.Y - 2 * CardEdgeWidth, CardSize.Z + 0.014f));
        face.Material = assets.Get<Material>(GameLook.CardGold);
        var edge = world.CreateObject("CardEdge", look).AddComponent<MeshRenderer>();
        edge.Shape = new BoxShape(CardSize);
        edge.Material = assets.Get<Material>(GameLook.CardEdge);
        var emblem = world.CreateObject("CardEmblem", look);
        emblem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var emblemLook = emblem.AddComponent<MeshRenderer>();
        emblemLook.Shape = new BoxShape(new Vector3(0.19f, 0.19f, CardSize.Z + 0.03f));
        emblemLook.Material = assets.Get<Material>(GameLook.CardEmblem);
        var glow = world.CreateObject("CardGlow", look);
        // The disc lies in its local XZ plane: turned up into the card's plane, behind and round it.
        glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var halo = glow.AddComponent<DiscRenderer>();
        halo.Radius = 0.62f;
        halo.Softness = 1f;
        halo.Color = (face.Material?.Color ?? new Color(1, 1, 1)) with { A = 0.45f };
        var sensor = root.AddComponent<CylinderCollider>();
        sensor.Radius = CardSize.X / 2;
        sensor.Height = CardSize.Y + 2 * CardBob;
        sensor.Center = new Vector3(0, CardLift, 0);
        sensor.IsSensor = true;
        var card = root.AddComponent<BonusCardRotationController>();
        card.speed = spin;
        card.look = look;
        card.face = face;
        card.topAbove = CardSize.Y / 2;
        card.bobHeight = CardBob;
        card.bobSeconds = CardBobSeconds;
        return root;
    }, typeof(BonusCardRotationController));
}
