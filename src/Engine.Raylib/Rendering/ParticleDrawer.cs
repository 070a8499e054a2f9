using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Quorvel.Engine.Rendering.Color;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the playing particle bursts in their <see cref="ParticleShape"/>: shiny sparks that shrink,
/// sharp shards and paper confetti that tumble. They fly out from the effect's position, slowing and
/// falling by the effect's gravity, and fade over the burst's duration. Everything about a particle
/// (its direction, speed, spin, colour) follows from its index, so a burst looks the same every time
/// and nothing is drawn at random.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    /// <summary>More than this many particles in one burst are not drawn.</summary>
    public const int MaxParticles = 256;

    private static readonly float GoldenAngle = MathF.PI * (3f - MathF.Sqrt(5f));

    // The shard mesh runs from -0.45 to 1 along its length: scaled so that its half length is the size.
    private const float ShardHalfLength = 0.725f;

    private readonly List<ParticleEffect> effects = new();
    private readonly Mesh sphere;
    private readonly Mesh shard;
    private readonly Mesh confetti;
    private bool disposed;

    public ParticleDrawer()
    {
        // Tiny on screen: a coarse sphere is enough.
        sphere = MeshFactory.Upload(MeshFactory.Sphere(1f, segments: 8, rings: 5));
        shard = MeshFactory.Upload(MeshFactory.Shard());
        confetti = MeshFactory.Upload(MeshFactory.Confetti());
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
            DrawBurst(effect, (float)(now - effect.PlayedAt), shader);
        }
        effects.Clear();
    }

    private void DrawBurst(ParticleEffect effect, float age, LitShader shader)
    {
        var progress = Math.Clamp(age / effect.Duration, 0f, 1f);
        var origin = effect.Transform.Position;
        var count = Math.Min(effect.Count, MaxParticles);
        var (mesh, gloss, size, alpha) = effect.Shape switch
        {
            // Shrinks and fades toward the end.
            ParticleShape.Shard => (shard, 0.9f, effect.Size / ShardHalfLength * (1f - 0.3f * progress), 1f - progress * progress * progress),
            // Paper keeps its size and fades only at the very end.
            ParticleShape.Confetti => (confetti, 0.25f, effect.Size, 1f - MathF.Pow(progress, 6f)),
            _ => (sphere, 0.7f, effect.Size * (1f - 0.6f * progress), 1f - progress * progress),
        };
        var second = effect.SecondColor;
        if (second is null)
            shader.UseParticle(effect.Color, alpha, gloss);
        for (var i = 0; i < count; i++)
        {
            if (second is { } other)
                shader.UseParticle(ColorOf(effect.Color, other, i), alpha, gloss);
            var position = Position(origin, i, count, effect.Speed, effect.Gravity, age, effect.Duration);
            var model = Matrix4x4.CreateScale(size);
            if (effect.Shape != ParticleShape.Spark)
                model *= Tumble(i, age);
            model *= Matrix4x4.CreateTranslation(position);
            DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(model));
        }
    }

    /// <summary>
    /// Where particle <paramref name="index"/> of <paramref name="count"/> is <paramref name="age"/>
    /// seconds into a burst of <paramref name="duration"/> from <paramref name="origin"/>: out along its
    /// <see cref="Direction"/> at about <paramref name="speed"/>, easing off, and down by
    /// <paramref name="gravity"/> × age² / 2.
    /// </summary>
    public static Vector3 Position(Vector3 origin, int index, int count, float speed, float gravity, float age, float duration)
    {
        var progress = duration > 0 ? Math.Clamp(age / duration, 0f, 1f) : 1f;
        // Some fly further than others, so a burst is not one thin shell.
        var own = speed * (0.75f + 0.5f * Hash(index, 1));
        var distance = own * age * (1f - 0.4f * progress);
        return origin + Direction(index, count) * distance - new Vector3(0, 0.5f * gravity * age * age, 0);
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

    /// <summary>The colour of particle <paramref name="index"/> of a burst in two colours: a mix of them fixed by the index.</summary>
    public static Color ColorOf(Color first, Color second, int index)
    {
        var t = Hash(index, 2);
        return new Color(
            first.R + (second.R - first.R) * t,
            first.G + (second.G - first.G) * t,
            first.B + (second.B - first.B) * t,
            first.A + (second.A - first.A) * t);
    }

    /// <summary>A turn about an axis of the particle's own, from a start angle of its own, at a rate of its own.</summary>
    private static Matrix4x4 Tumble(int index, float age)
    {
        var (sinA, cosA) = MathF.SinCos(Hash(index, 3) * MathF.Tau);
        var tilt = Hash(index, 4) * 2f - 1f;
        var flat = MathF.Sqrt(1f - tilt * tilt);
        var axis = new Vector3(sinA * flat, tilt, cosA * flat);
        var rate = (6f + 8f * Hash(index, 5)) * (index % 2 == 0 ? 1f : -1f);
        return Matrix4x4.CreateFromAxisAngle(axis, Hash(index, 6) * MathF.Tau + rate * age);
    }

    /// <summary>A number in [0, 1) fixed by the index and a salt (one per property, so they do not move together).</summary>
    private static float Hash(int index, uint salt)
    {
        var h = (uint)index * 0x9E3779B1u ^ salt * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 16777216f;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        UnloadMesh(sphere);
        UnloadMesh(shard);
        UnloadMesh(confetti);
    }
}
