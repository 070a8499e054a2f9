using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;

namespace Quorvel.Level;

/// <summary>
/// The splats the ball leaves where it bounces: a lit round mark in its colour on the platform's top,
/// carried by the platform as the tower turns, fading out over 1.5 s. A fixed set of marks is reused,
/// the oldest first when all are showing; a platform put back in the pool gives its marks back.
/// </summary>
public sealed class SplatMarks : Component
{
    public const int Count = 8;
    public const float FadeSeconds = 1.5f;
    public const float Radius = 0.27f;

    private readonly DiscRenderer[] marks = new DiscRenderer[Count];
    private readonly double[] placedAt = new double[Count];
    private readonly bool[] inUse = new bool[Count];

    public static SplatMarks? instance => World.Current?.Shared.Get<SplatMarks>();

    public IReadOnlyList<DiscRenderer> Marks => marks;

    /// <summary>Whether a mark is showing: enabled and on a platform that is on the tower.</summary>
    public static bool Showing(DiscRenderer mark) => mark.Enabled && mark.SceneObject.ActiveInHierarchy;

    protected override void Awake()
    {
        World.Shared.Set(this);
        for (var i = 0; i < Count; i++)
        {
            var mark = World.CreateObject("Splat", SceneObject);
            var disc = mark.AddComponent<DiscRenderer>();
            disc.Lit = true;
            // A little variety in size, so a row of splats does not look stamped.
            disc.Radius = Radius * (0.9f + 0.1f * (i % 3));
            disc.Softness = 0.3f;
            // Shown and hidden by the renderer alone: turning whole objects on and off is not free.
            disc.Enabled = false;
            marks[i] = disc;
        }
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    /// <summary>Lays a mark at the world point on the platform's top, in <paramref name="colour"/>.</summary>
    public void Place(Transform platform, Vector3 point, Color colour)
    {
        var slot = 0;
        for (var i = 0; i < Count; i++)
        {
            if (!inUse[i])
            {
                slot = i;
                break;
            }
            if (placedAt[i] < placedAt[slot])
                slot = i;
        }
        var disc = marks[slot];
        var mark = disc.SceneObject;
        mark.Transform.SetParent(platform, keepWorldPose: false);
        mark.Transform.LocalPosition = platform.InverseTransformPoint(point);
        mark.Transform.LocalRotation = Quaternion.Identity;
        disc.Color = colour with { A = 0.95f };
        disc.Opacity = 1f;
        disc.Enabled = true;
        inUse[slot] = true;
        placedAt[slot] = World.Time.Time;
    }

    /// <summary>Takes back the marks on a platform that leaves the tower.</summary>
    public void ReleaseOn(Transform platform)
    {
        for (var i = 0; i < Count; i++)
        {
            if (inUse[i] && ReferenceEquals(marks[i].Transform.Parent, platform))
                Release(i);
        }
    }

    protected override void Update()
    {
        var now = World.Time.Time;
        for (var i = 0; i < Count; i++)
        {
            if (!inUse[i])
                continue;
            var age = (float)(now - placedAt[i]);
            if (age >= FadeSeconds || !Showing(marks[i]))
            {
                Release(i);
                continue;
            }
            // Holds for a moment, then fades out smoothly.
            var k = age / FadeSeconds;
            marks[i].Opacity = k < 0.3f ? 1f : 1f - SmoothStep((k - 0.3f) / 0.7f);
        }
    }

    private void Release(int i)
    {
        inUse[i] = false;
        marks[i].Enabled = false;
        marks[i].Transform.SetParent(Transform, keepWorldPose: false);
    }

    private static float SmoothStep(float x) => x * x * (3 - 2 * x);
}
