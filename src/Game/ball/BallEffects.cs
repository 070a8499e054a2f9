using System.Numerics;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Level;

namespace Quorvel.Ball;

/// <summary>
/// What the ball shows at its contacts: on a bounce it squashes and springs back, leaves a splat in its
/// colour and throws a burst in the platform's colour; an enemy throws red shards, flashes the screen and
/// shakes the view; a card pops. The bursts are made once and replayed.
/// </summary>
public sealed class BallEffects : Component, IContactFeedback
{
    /// <summary>Game seconds the look takes to spring back from a squash.</summary>
    public const float SquashSeconds = 0.12f;

    /// <summary>The look's scale at the moment of contact: wider across, flatter up and down.</summary>
    public static readonly Vector3 Squash = new(1.2f, 0.8f, 1.2f);

    public PlayerSkinInjecter? skin;
    public Template? bounceBurst;
    public Template? enemyShards;
    public Template? cardPop;
    public EnemyHitFeedback? hitFeedback;

    private ParticleEffect? bounce;
    private ParticleEffect? shards;
    private ParticleEffect? pop;
    private SceneObject? look;
    private Vector3 lookScale = Vector3.One;
    private double squashedAt = double.NegativeInfinity;
    private bool lookKnown;

    /// <summary>The colour of the ball's look now: the skin's material, else the plain look's.</summary>
    public Color BallColor { get; private set; } = new(1, 0.69f, 0.13f);

    /// <summary>The colour of the last platform bounced on: the level's hue.</summary>
    public Color? LastPlatformColor { get; private set; }

    /// <summary>The ball's own copy of <see cref="bounceBurst"/>, made before the first frame and replayed at each bounce; null before then or without a template.</summary>
    public SceneObject? BounceEffect => bounce?.SceneObject;

    /// <summary>The height of the last bounce's contact; +∞ before the first.</summary>
    public float LastBounceHeight { get; private set; } = float.PositiveInfinity;

    protected override void Start()
    {
        bounce = Make(bounceBurst);
        shards = Make(enemyShards);
        pop = Make(cardPop);
        FollowLook();
    }

    public void OnBounce(SceneObject platform, Vector3 point)
    {
        FollowLook();
        var colour = platform.GetComponent<MeshRenderer>()?.Material?.Color ?? new Color(1, 1, 1);
        LastPlatformColor = colour;
        LastBounceHeight = point.Y;
        Burst(bounce, point + new Vector3(0, 0.05f, 0), colour, Lighter(colour));
        SplatMarks.instance?.Place(platform.Transform, point, BallColor);
        squashedAt = World.Time.Time;
        SoundBumpEffectController.instance?.PlayBumpSound();
    }

    public void OnEnemyHit(Vector3 point)
    {
        Burst(shards, point + new Vector3(0, 0.1f, 0), null, null);
        hitFeedback?.Play();
        SoundBumpEffectController.instance?.PlayEnemyHit();
    }

    public void OnCardTaken(Vector3 position, Color color)
    {
        Burst(pop, position, color, new Color(1, 1, 1));
        SoundBumpEffectController.instance?.PlayCardTaken();
    }

    protected override void Update()
    {
        FollowLook();
        if (look is null)
            return;
        var k = (float)((World.Time.Time - squashedAt) / SquashSeconds);
        if (k >= 1f)
        {
            if (look.Transform.LocalScale != lookScale)
                look.Transform.LocalScale = lookScale;
            return;
        }
        // Eases out of the squash and just past round before it settles: a spring, not a slide.
        var amount = (1 - k) * (1 - k) * MathF.Cos(k * MathF.PI * 1.5f);
        look.Transform.LocalScale = lookScale * (Vector3.One + (Squash - Vector3.One) * amount);
    }

    /// <summary>Keeps hold of the look under the ball (a skin change replaces it) and of its colour.</summary>
    private void FollowLook()
    {
        var current = skin?.innerBall is { IsAlive: true } live ? live : null;
        if (ReferenceEquals(current, look) && lookKnown)
            return;
        if (look is { IsAlive: true })
            look.Transform.LocalScale = lookScale;
        look = current;
        lookKnown = true;
        lookScale = look?.Transform.LocalScale ?? Vector3.One;
        if ((look?.GetComponentInChildren<MeshRenderer>() ?? skin?.plainLook)?.Material is { } material)
            BallColor = material.Color;
    }

    private ParticleEffect? Make(Template? template) =>
        template is null ? null : World.Instantiate(template).GetComponentInChildren<ParticleEffect>(includeInactive: true);

    private static void Burst(ParticleEffect? effect, Vector3 at, Color? colour, Color? second)
    {
        if (effect is null || !effect.SceneObject.IsLive())
            return;
        effect.Transform.Position = at;
        if (colour is { } c)
            effect.Color = c;
        if (second is not null)
            effect.SecondColor = second;
        effect.Play();
    }

    private static Color Lighter(Color c) => new(c.R + (1 - c.R) * 0.5f, c.G + (1 - c.G) * 0.5f, c.B + (1 - c.B) * 0.5f, c.A);
}
