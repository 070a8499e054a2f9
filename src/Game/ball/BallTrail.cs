using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Ball;

/// <summary>
/// A short trail of shrinking ghost balls in the ball's colour while it drops fast through a gap
/// (down past the height of its last bounce); a bounce's own fall leaves none. The ghosts are made
/// once and only shown, hidden and moved.
/// </summary>
public sealed class BallTrail : Component
{
    public const int Ghosts = 5;

    /// <summary>Frames between one ghost and the next.</summary>
    public const int Spacing = 2;

    /// <summary>The falling speed from which the trail shows, in units per second.</summary>
    public const float FastFall = 5.5f;

    public Rigidbody? body;
    public BallEffects? effects;
    public float ballRadius = 0.25f;

    private readonly MeshRenderer[] ghosts = new MeshRenderer[Ghosts];
    private readonly Vector3[] history = new Vector3[Ghosts * Spacing + 1];
    private int newest;
    private int filled;
    private Color colour;
    private Material? material;

    /// <summary>Whether the ghosts are showing.</summary>
    public bool Showing { get; private set; }

    public IReadOnlyList<MeshRenderer> GhostLooks => ghosts;

    protected override void Start()
    {
        for (var i = 0; i < Ghosts; i++)
        {
            var ghost = World.CreateObject("TrailGhost");
            var look = ghost.AddComponent<MeshRenderer>();
            look.Shape = new SphereShape(ballRadius);
            look.Enabled = false;
            var share = 1f - (i + 1f) / (Ghosts + 1f);
            ghost.Transform.LocalScale = new Vector3(share);
            ghosts[i] = look;
        }
    }

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        newest = (newest + 1) % history.Length;
        history[newest] = position;
        filled = Math.Min(filled + 1, history.Length);

        var show = body is { IsKinematic: false } b && b.Velocity.Y <= -FastFall
            && position.Y < (effects?.LastBounceHeight ?? float.PositiveInfinity) - ballRadius;
        // Made again only when the ball's colour changes (a new skin), never while the trail shows.
        if (effects is not null && (material is null || effects.BallColor != colour))
        {
            colour = effects.BallColor;
            material = new Material("BallTrail", colour, gloss: 0.4f);
        }
        Showing = show;
        for (var i = 0; i < Ghosts; i++)
        {
            var back = (i + 1) * Spacing;
            var visible = show && back < filled;
            var ghost = ghosts[i];
            if (ghost is null)
                continue;
            ghost.Enabled = visible;
            if (!visible)
                continue;
            ghost.Material = material;
            ghost.Transform.Position = history[(newest - back + history.Length) % history.Length];
        }
    }
}
