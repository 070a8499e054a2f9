using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;

namespace Quorvel.Ball;

/// <summary>
/// A soft dark round shadow on the first solid top straight under the ball, smaller and fainter the
/// higher the ball is over it. Over a gap it falls on the next platform down, which is where the ball
/// will land; with nothing below it is hidden.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>How far down the shadow is looked for.</summary>
    public const float Reach = 14f;

    /// <summary>The shadow's radius and centre opacity with the ball resting on the surface.</summary>
    public const float RestingRadius = 0.3f;
    public const float RestingOpacity = 1f;

    /// <summary>At <see cref="Reach"/> the shadow is this share of its resting radius and opacity.</summary>
    public const float FarRadiusShare = 0.5f;
    public const float FarOpacityShare = 0.25f;

    public Transform? ball;
    public float ballRadius = 0.25f;

    private DiscRenderer? disc;

    /// <summary>The ball's height over the surface the shadow lies on, or null while it is hidden.</summary>
    public float? Height { get; private set; }

    protected override void Awake() => disc = GetComponent<DiscRenderer>();

    protected override void LateUpdate()
    {
        if (disc is null || ball is null)
            return;
        var from = ball.Position;
        if (!World.Physics.CastDown(from, Reach, out var hit))
        {
            Height = null;
            disc.Enabled = false;
            return;
        }
        var height = MathF.Max(0, hit.Distance - ballRadius);
        Height = height;
        var far = Math.Clamp(height / Reach, 0f, 1f);
        Transform.Position = hit.Point;
        disc.Radius = RestingRadius * (1 - (1 - FarRadiusShare) * far);
        disc.Opacity = RestingOpacity * (1 - (1 - FarOpacityShare) * far);
        disc.Enabled = true;
    }
}
