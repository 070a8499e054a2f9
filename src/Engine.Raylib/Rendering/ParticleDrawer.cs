using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the playing particle bursts: small shiny spheres flying out from the effect's position,
/// slowing, shrinking and fading over the burst's duration. Directions are spread evenly over the
/// upper half-sphere by the particle's index, so a burst looks the same every time.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    /// <summary>More than this many particles in one burst are not drawn.</summary>
    public const int MaxParticles = 256;

    public const float ParticleRadius = 0.06f;

    private static readonly float GoldenAngle = MathF.PI * (3f - MathF.Sqrt(5f));

    private readonly List<ParticleEffect> effects = new();
    private readonly Mesh sphere;
    private bool disposed;

    public ParticleDrawer()
    {
        // Tiny on screen: a coarse sphere is enough.
        sphere = MeshFactory.Upload(MeshFactory.Sphere(1f, segments: 8, rings: 5));
    }

    /// <summary>Draws every playing burst of the world; call inside the 3D pass.</summary>
    public void Draw(World world, LitShader shader)
    {
        world.FindComponents(effects);
        var now = world.Time.UnscaledTime;
        foreach (var effect in effects)
        {
            if (!effect.IsActiveAndEnabled || !effect.IsPlaying || effect.Duration <= 0)
                continue;
            var age = (float)(now - effect.PlayedAt);
            var progress = Math.Clamp(age / effect.Duration, 0f, 1f);
            var origin = effect.Transform.Position;
            // Flies out quickly and eases off; shrinks and fades toward the end.
            var distance = effect.Speed * age * (1f - 0.4f * progress);
            var radius = ParticleRadius * (1f - 0.6f * progress);
            shader.UseSpark(effect.Color, 1f - progress * progress);
            var count = Math.Min(effect.Count, MaxParticles);
            for (var i = 0; i < count; i++)
            {
                var position = origin + Direction(i, count) * distance;
                var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(position);
                DrawMesh(sphere, shader.Material, Matrix4x4.Transpose(model));
            }
        }
        effects.Clear();
    }

    /// <summary>
    /// The direction of particle <paramref name="index"/> of <paramref name="count"/>: a spiral over the
    /// upper half of the unit sphere, since a burst splashes up and out from the surface it comes off.
    /// </summary>
    public static Vector3 Direction(int index, int count)
    {
        var y = 1f - (index + 0.5f) / count;
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var (sin, cos) = MathF.SinCos(index * GoldenAngle);
        return new Vector3(sin * ring, y, cos * ring);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        UnloadMesh(sphere);
    }
}
