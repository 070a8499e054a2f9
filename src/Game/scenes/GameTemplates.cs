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
        Card("CardGold", GameLook.CardGold, GameLook.CardGoldInset, 140),
        Card("CardBlue", GameLook.CardBlue, GameLook.CardBlueInset, -110),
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

    /// <summary>The card's face: a thin upright box.</summary>
    public static readonly Vector3 CardSize = new(0.34f, 0.46f, 0.05f);

    // A card reads as a prize: a lighter inset and a diamond emblem standing out of both faces, and a
    // soft glow in its colour round its edge. Only the root's sensor takes the ball.
    private static Template Card(string name, string material, string inset, int spin) => new(name, world =>
    {
        var assets = world.Services.Assets;
        var root = world.CreateObject(name);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Shape = new BoxShape(CardSize);
        var face = assets.Get<Material>(material);
        renderer.Material = face;
        var panel = world.CreateObject("CardInset", root).AddComponent<MeshRenderer>();
        panel.Shape = new BoxShape(new Vector3(CardSize.X - 0.08f, CardSize.Y - 0.08f, CardSize.Z + 0.012f));
        panel.Material = assets.Get<Material>(inset);
        var emblem = world.CreateObject("CardEmblem", root);
        emblem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var emblemLook = emblem.AddComponent<MeshRenderer>();
        emblemLook.Shape = new BoxShape(new Vector3(0.12f, 0.12f, CardSize.Z + 0.024f));
        emblemLook.Material = assets.Get<Material>(GameLook.CardEmblem);
        var glow = world.CreateObject("CardGlow", root);
        // The disc lies in its local XZ plane: turned up into the card's plane, behind and round it.
        glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var halo = glow.AddComponent<DiscRenderer>();
        halo.Radius = 0.44f;
        halo.Softness = 1f;
        halo.Color = (face?.Color ?? new Color(1, 1, 1)) with { A = 0.6f };
        var sensor = root.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(0.5f, 0.6f, 0.5f);
        sensor.IsSensor = true;
        root.AddComponent<BonusCardRotationController>().speed = spin;
        return root;
    }, typeof(BonusCardRotationController));
}
