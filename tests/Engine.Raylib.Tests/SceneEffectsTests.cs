/*
 * Checks the scene renderer mostly by the pixels it produces. A drawing test passes a
 * scene-building action to Render, which makes a fresh world, draws one 96 × 96 frame in the
 * hidden window, requires a log without errors and returns the RGBA bytes that Pixel reads. Scenes
 * are compared with a second frame that differs in one respect, or with a colour worked out by
 * hand. Each scene needs a camera: Column, Slab and BallAhead add one through LookFrom, while Mark
 * adds only a disc. The particle position, colour mix and camera view tests call the drawing code
 * directly and need no window.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Rendering;
using Camera = Quorvel.Engine.Rendering.Camera;
using Color = Quorvel.Engine.Rendering.Color;
using Material = Quorvel.Engine.Rendering.Material;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// What the scene renderer adds over plain meshes: light and fog worked out per pixel, round marks
/// blended over the solids, particle bursts in their shapes and colours, and the camera's shake
/// (drawn in a hidden window when a display is reachable).
/// </summary>
[Collection(HiddenWindow.Name)]
public sealed class SceneEffectsTests
{
    /// <summary>
    /// Frames are square, so a unit covers as many pixels across as down, and (48, 48) is the pixel
    /// at the centre of the view.
    /// </summary>
    private const int Size = 96;

    private static readonly Material Grey = new("grey", new Color(0.8f, 0.8f, 0.8f));

    [HiddenWindow.Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void ATallColumnShadesWhereTheEyeIsAsAShortOneThere(float height)
    {
        // Seen from beside its middle: lit at its vertices, the far ends' fog and grazing rim would
        // spread over the whole length.
        var tall = Render(world => Column(world, height));
        var reference = Render(world => Column(world, 1f));

        var compared = 0;
        // These pixels lie well inside the short column too, which fills about 19 rows and 16
        // columns on each side of the centre. A larger area would compare the tall column with
        // sky.
        for (var y = 36; y <= 60; y++)
        {
            for (var x = 40; x <= 56; x++)
            {
                var (a, b) = (Pixel(tall, x, y), Pixel(reference, x, y));
                Assert.True(Near(a, b, 2), $"column {height} tall: ({x}, {y}) shows {a}, a short one {b}");
                compared++;
            }
        }
        // 25 rows by 17 columns; a changed loop bound cannot quietly shrink what is compared.
        Assert.Equal(25 * 17, compared);
        // And it is the column there, not the sky behind.
        Assert.NotEqual(Pixel(tall, 48, 48), Pixel(tall, 2, 48));
    }

    private static void Column(World world, float height)
    {
        var column = world.CreateObject("Column").AddComponent<MeshRenderer>();
        column.Shape = new CylinderShape(0.5f, height);
        column.Material = Grey;
        LookFrom(world, new Vector3(0, 0, 4f), Vector3.Zero, 40f);
    }

    /// <summary>
    /// The number is the share of the slab's own colour left at the centre. The marks are black and
    /// add nothing, so it equals one minus their coverage: opacity 0.25 at full alpha leaves 0.75.
    /// NaN marks the case that is compared with a wall instead.
    /// </summary>
    public static TheoryData<string, Action<World>, float> Marks => new()
    {
        // The mark's colour blended over the slab by its coverage at the centre.
        { "half black", w => Mark(w, Vector3.Zero, new Color(0, 0, 0, 0.5f), softness: 0f), 0.5f },
        { "faded by opacity", w => Mark(w, Vector3.Zero, new Color(0, 0, 0, 1f), softness: 0f, opacity: 0.25f), 0.75f },
        { "soft centre covers fully", w => Mark(w, Vector3.Zero, new Color(0, 0, 0, 1f), softness: 1f), 0f },
        // Marks do not hide each other: two halves leave a quarter.
        {
            "two overlapping",
            w =>
            {
                Mark(w, Vector3.Zero, new Color(0, 0, 0, 0.5f), softness: 0f);
                // Shifted by 0.1 with a radius of 0.8, so the centre pixel still lies in both
                // discs: 0.5 × 0.5 = 0.25.
                Mark(w, new Vector3(0.1f, 0, 0), new Color(0, 0, 0, 0.5f), softness: 0f);
            },
            0.25f
        },
        { "invisible", w => Mark(w, Vector3.Zero, new Color(0, 0, 0, 1f), softness: 0f, opacity: 0f), 1f },
        // The solids still hide a mark behind them.
        {
            "behind a wall",
            w =>
            {
                Mark(w, Vector3.Zero, new Color(0, 0, 0, 1f), softness: 0f);
                var wall = w.CreateObject("Wall").AddComponent<MeshRenderer>();
                wall.Shape = new BoxShape(new Vector3(3f, 3f, 0.2f));
                wall.Material = Grey;
                // The line of sight from (0, 6, 6) to the origin meets the wall's top face at (0,
                // 1.5, 1.5), inside its depth of 1.4 to 1.6. The centre pixel therefore shows the
                // wall, not the mark.
                wall.Transform.Position = new Vector3(0, 0, 1.5f);
                // A renderer whose shape and material are not set here. The comparison scene has
                // none, so it must neither change the centre pixel nor log an error.
                w.CreateObject("Twin").AddComponent<MeshRenderer>();
            },
            float.NaN
        },
    };

    [HiddenWindow.Theory]
    [MemberData(nameof(Marks))]
    public void AMarkIsBlendedOverTheSlabItLiesOn(string name, Action<World> marks, float left)
    {
        // Seen from 45° above, with the origin on the slab's top face at the centre of the frame.
        // This unmarked frame supplies the base colour.
        var bare = Render(w => Slab(w, new Vector3(0, 6, 6), 30f));
        var marked = Render(w =>
        {
            Slab(w, new Vector3(0, 6, 6), 30f);
            marks(w);
        });

        var slab = Pixel(bare, 48, 48);
        var shown = Pixel(marked, 48, 48);
        // NaN is unequal even to itself, so only IsNaN can recognise this case. The wall scene is
        // then built again without the mark.
        if (float.IsNaN(left))
        {
            // Only the wall in front, the same with the mark behind it or not.
            var wall = Render(w =>
            {
                Slab(w, new Vector3(0, 6, 6), 30f);
                var box = w.CreateObject("Wall").AddComponent<MeshRenderer>();
                box.Shape = new BoxShape(new Vector3(3f, 3f, 0.2f));
                box.Material = Grey;
                box.Transform.Position = new Vector3(0, 0, 1.5f);
            });
            Assert.True(Near(shown, Pixel(wall, 48, 48), 1), $"{name}: {shown}, the wall alone {Pixel(wall, 48, 48)}");
            return;
        }
        // Blending black over the slab scales its colour: a channel of 200 with 0.25 left should
        // show 50. Three levels of slack absorb rounding to bytes.
        var expected = (R: slab.R * left, G: slab.G * left, B: slab.B * left);
        Assert.True(
            MathF.Abs(shown.R - expected.R) <= 3 && MathF.Abs(shown.G - expected.G) <= 3 && MathF.Abs(shown.B - expected.B) <= 3,
            $"{name}: the slab {slab} under the mark shows {shown}, not {expected}");
    }

    [HiddenWindow.Fact]
    public void AFarMarkOnTheSurfaceCoversItEvenlyWithoutFlickeringIntoIt()
    {
        // Far off and at a slant, where depth is coarse: a mark lying exactly in the slab's top face.
        var eye = new Vector3(0, 21, 21);
        var bare = Render(w => Slab(w, eye, 7f));
        var marked = Render(w =>
        {
            Slab(w, eye, 7f);
            // The slab's top is at y = 0 and so is the mark, which makes their depths equal.
            // Without some preference for the mark, rounding would decide pixel by pixel which of
            // them shows.
            Mark(w, Vector3.Zero, new Color(0, 0, 0, 0.5f), softness: 0f, radius: 1.5f);
        });

        // Every pixel inside darkened about as much as the centre, none left bare (the slab itself
        // shades a little across the mark, so that is what is compared).
        var centre = Darkening(bare, marked, 48, 48);
        // Must come before the loop: with no darkening at all each pixel would agree with the
        // centre and the test would pass on an invisible mark.
        Assert.True(centre > 20, $"the mark darkens the slab by only {centre}");
        // From here the disc reaches about 40 pixels sideways and 28 up and down, so this block
        // stays clear of its rim.
        for (var y = 38; y <= 58; y++)
        {
            for (var x = 28; x <= 68; x++)
            {
                var d = Darkening(bare, marked, x, y);
                // Whole-number division: a centre darkened by 137 allows a difference of 13.
                Assert.True(MathF.Abs(d - centre) <= centre / 10, $"({x}, {y}) is darkened by {d}, the centre by {centre}");
            }
        }
    }

    /// <summary>
    /// Sums the loss over the three channels, positive where the marked frame is darker: (180, 180,
    /// 180) turning into (90, 90, 90) gives 270.
    /// </summary>
    private static int Darkening(byte[] bare, byte[] marked, int x, int y)
    {
        var (a, b) = (Pixel(bare, x, y), Pixel(marked, x, y));
        return a.R + a.G + a.B - (b.R + b.G + b.B);
    }

    [HiddenWindow.Fact]
    public void ALitMarkIsShadedByTheSceneLightAndAnUnlitOneKeepsItsColour()
    {
        var unlit = Pixel(Render(w =>
        {
            Slab(w, new Vector3(0, 6, 6), 30f);
            Mark(w, Vector3.Zero, new Color(0.9f, 0.3f, 0.1f), softness: 0f);
        }), 48, 48);
        var lit = Pixel(Render(w =>
        {
            Slab(w, new Vector3(0, 6, 6), 30f);
            Mark(w, Vector3.Zero, new Color(0.9f, 0.3f, 0.1f), softness: 0f, lit: true);
        }), 48, 48);

        // The colour times 255 is (229.5, 76.5, 25.5), shown with neither light nor fog applied.
        Assert.True(Near(unlit, (230, 77, 26), 1), $"unlit: {unlit}");
        // Facing up, under the key light from above: the surface colour times the light, which is not 1.
        var light = Lighting.AmbientHigh + Lighting.KeyColor * (Lighting.KeyDirection.Y * (1f - Lighting.DiffuseWrap) + Lighting.DiffuseWrap);
        // For a normal pointing straight up, the cosine to the light is KeyDirection.Y. The wrap
        // lifts it: a cosine of 0.8 with a wrap of 0.25 would give 0.8 × 0.75 + 0.25 = 0.85.
        // Ambient is added and each channel is multiplied separately.
        Assert.True(Near(lit, (0.9f * light.X * 255f, 0.3f * light.Y * 255f, 0.1f * light.Z * 255f), 4), $"lit: {lit}, light {light}");
    }

    private static void Slab(World world, Vector3 eye, float fieldOfView)
    {
        var slab = world.CreateObject("Slab").AddComponent<MeshRenderer>();
        slab.Shape = new BoxShape(new Vector3(6f, 0.2f, 6f));
        slab.Material = Grey;
        // Half the thickness down, which puts the top face at y = 0, where the marks are placed.
        slab.Transform.Position = new Vector3(0, -0.1f, 0);
        LookFrom(world, eye, Vector3.Zero, fieldOfView);
    }

    /// <summary>
    /// Adds no camera, so it has to be combined with Slab. Coverage comes from the colour's alpha
    /// and the opacity together, and softness 0 keeps it even out to the rim.
    /// </summary>
    private static void Mark(World world, Vector3 at, Color color, float softness, float opacity = 1f, float radius = 0.8f, bool lit = false)
    {
        var disc = world.CreateObject("Mark").AddComponent<DiscRenderer>();
        disc.Transform.Position = at;
        disc.Radius = radius;
        disc.Color = color;
        disc.Softness = softness;
        disc.Opacity = opacity;
        disc.Lit = lit;
    }

    [Theory]
    [InlineData(0.1f, 9.8f)]
    [InlineData(0.35f, 4f)]
    [InlineData(0.8f, 20f)]
    public void AParticleFallsByHalfItsGravityTimesTheSquareOfItsAge(float age, float gravity)
    {
        var origin = new Vector3(1f, 2f, 3f);
        for (var i = 0; i < 24; i++)
        {
            var floating = ParticleDrawer.Position(origin, i, 24, 3f, 0f, age, 1f);
            var falling = ParticleDrawer.Position(origin, i, 24, 3f, gravity, age, 1f);

            // At age zero each particle is at the origin, whatever the gravity.
            Assert.Equal(origin, ParticleDrawer.Position(origin, i, 24, 3f, gravity, 0f, 1f));
            // The same arguments must give the same place, since a particle's path is worked out
            // from its index and age.
            Assert.Equal(floating, ParticleDrawer.Position(origin, i, 24, 3f, 0f, age, 1f));
            // Without gravity it flies up and out along its own direction.
            Assert.True(Vector3.Dot(floating - origin, ParticleDrawer.Direction(i, 24)) > 0.99f * (floating - origin).Length());
            Assert.True(floating.Y > origin.Y);
            // Subtracting the two paths cancels the flight they share and leaves gravity's part
            // alone, which must be purely vertical.
            var drop = floating - falling;
            Assert.Equal(0f, drop.X, 1e-5f);
            Assert.Equal(0f, drop.Z, 1e-5f);
            // For age 0.35 and gravity 4 the drop is 0.5 × 4 × 0.1225 = 0.245.
            Assert.Equal(0.5f * gravity * age * age, drop.Y, 1e-4f);
        }
    }

    [Fact]
    public void ABurstInTwoColoursMixesThemByIndexAcrossTheWholeRange()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        var blue = new Color(0.1f, 0.3f, 0.9f);
        // Starting at the opposite ends lets the first mix replace both values.
        var low = 1f;
        var high = 0f;
        for (var i = 0; i < 32; i++)
        {
            var c = ParticleDrawer.ColorOf(red, blue, i);
            Assert.Equal(c, ParticleDrawer.ColorOf(red, blue, i));
            // Recovers the mixing share from blue, then tests red and green against it. A blue of
            // 0.5 gives t = 0.5, so red must be 0.5 and green 0.2; channels mixed separately would
            // fail.
            var t = (c.B - red.B) / (blue.B - red.B);
            Assert.InRange(t, 0f, 1f);
            // On the line between the two.
            Assert.Equal(red.R + (blue.R - red.R) * t, c.R, 1e-4f);
            Assert.Equal(red.G + (blue.G - red.G) * t, c.G, 1e-4f);
            (low, high) = (MathF.Min(low, t), MathF.Max(high, t));
        }
        // A mix that stays on the line but clusters in its middle would pass the checks above, so
        // the 32 indices must also come near both ends.
        Assert.True(low < 0.15f && high > 0.85f, $"the mixes span only {low:0.00} to {high:0.00}");
    }

    [HiddenWindow.Theory]
    [InlineData(ParticleShape.Spark)]
    [InlineData(ParticleShape.Shard)]
    [InlineData(ParticleShape.Confetti)]
    public void ABurstOfEachShapeShowsBothItsColours(ParticleShape shape)
    {
        var log = new MemoryLog();
        // The host and the hidden window write to one log, so the last assertion sees errors from
        // either.
        var world = new HeadlessHost(HeadlessHost.FakeServices(log: log)).World;
        LookFrom(world, new Vector3(0, 0.5f, 5f), new Vector3(0, 0.5f, 0), 40f);
        var burst = world.CreateObject("Burst").AddComponent<ParticleEffect>();
        burst.Shape = shape;
        burst.Color = new Color(1f, 0.05f, 0.05f);
        burst.SecondColor = new Color(0.05f, 0.2f, 1f);
        burst.Count = 60;
        burst.Size = 0.2f;
        burst.Duration = 2f;
        burst.Speed = 2f;
        burst.Gravity = 3f;
        // Played once its fields are set and before the tick, so the frame shows the burst 0.3
        // seconds into its two, already spread out.
        burst.Play();
        world.Tick(0.3);

        var frame = HiddenWindow.Render(world, log, Size, Size)[0];

        int reddish = 0, bluish = 0;
        for (var i = 0; i < Size * Size; i++)
        {
            int r = frame[i * 4], b = frame[i * 4 + 2];
            // One channel must exceed twice the other by 40. The background, about (77, 102, 153),
            // counts as neither, because 153 is below 2 × 77 + 40 = 194.
            if (r > 2 * b + 40)
                reddish++;
            else if (b > 2 * r + 40)
                bluish++;
        }
        Assert.True(reddish > 20 && bluish > 20, $"{shape}: {reddish} reddish and {bluish} bluish pixels");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void AShakeMovesTheEyeAndThePointLookedAtButNotTheCamera()
    {
        var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
        var camera = LookFrom(world, new Vector3(1, 2, 3), new Vector3(1, 0, 0), 50f);
        // Taken before the offset is set, as the view to compare with.
        var still = SceneRenderer.ViewOf(camera);
        camera.ShakeOffset = new Vector3(0.2f, -0.1f, 0.05f);

        var shaken = SceneRenderer.ViewOf(camera);

        Assert.True(Vector3.Distance(still.Position + camera.ShakeOffset, shaken.Position) < 1e-5f, $"eye {shaken.Position}");
        // Eye and target move by the same offset, so the view slides without turning.
        Assert.True(Vector3.Distance(still.Target + camera.ShakeOffset, shaken.Target) < 1e-5f, $"looks at {shaken.Target}");
        Assert.Equal(still.Up, shaken.Up);
        // The offset goes into the view only. Were it written to the transform, repeated shakes
        // would carry the camera away.
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
    }

    [HiddenWindow.Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(-0.25f, -0.25f)]
    public void AShakenViewShowsTheSceneMovedTheOtherWay(float x, float y)
    {
        const float distance = 10f;
        const float fieldOfView = 20f;
        var still = BallCentre(Render(w => BallAhead(w, distance, fieldOfView, Vector3.Zero)));
        var shaken = BallCentre(Render(w => BallAhead(w, distance, fieldOfView, new Vector3(x, y, 0))));

        // A unit at the ball's distance is this many pixels on the screen.
        var perUnit = Size / 2f / (distance * MathF.Tan(fieldOfView / 2f * MathF.PI / 180f));
        // The scale is 48 / (10 × tan 10°), about 27.2 pixels a unit. An eye 0.4 to the right
        // therefore shows the ball about 10.9 pixels further left.
        Assert.Equal(-x * perUnit, shaken.X - still.X, 1f);
        // Rows count downward, so the sign is not flipped here: an eye raised by 0.3 puts the ball
        // about 8.2 rows lower, at a larger Y.
        Assert.Equal(y * perUnit, shaken.Y - still.Y, 1f);
    }

    private static void BallAhead(World world, float distance, float fieldOfView, Vector3 shake)
    {
        var ball = world.CreateObject("Ball").AddComponent<MeshRenderer>();
        ball.Shape = new SphereShape(0.5f);
        ball.Material = new Material("ball", new Color(1f, 0.5f, 0f));
        LookFrom(world, new Vector3(0, 0, distance), Vector3.Zero, fieldOfView).ShakeOffset = shake;
    }

    /// <summary>The centre of the ball's orange pixels.</summary>
    private static Vector2 BallCentre(byte[] frame)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, _, b) = Pixel(frame, x, y);
                // Orange has far more red than blue, while the background has less, so only the
                // ball is counted.
                if (r > b + 80)
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }
        // Also keeps the division below from running on a count of zero, which would yield NaN.
        Assert.True(count > 20, "the ball is not in view");
        return sum / count;
    }

    private static Camera LookFrom(World world, Vector3 eye, Vector3 target, float fieldOfView)
    {
        var o = world.CreateObject("Camera");
        o.Transform.Position = eye;
        var camera = o.AddComponent<Camera>();
        // LookOffset is relative to the eye: from (0, 0, 4) toward the origin it is (0, 0, −4).
        camera.LookOffset = target - eye;
        camera.FieldOfView = fieldOfView;
        // The colour tests in the burst and ball checks rely on this background being neither
        // reddish nor strongly blue.
        camera.Background = new Color(0.3f, 0.4f, 0.6f);
        return camera;
    }

    /// <summary>
    /// A new world and log for each call, so two frames differ only by what their build actions do.
    /// </summary>
    private static byte[] Render(Action<World> build)
    {
        var log = new MemoryLog();
        var world = new HeadlessHost(HeadlessHost.FakeServices(log: log)).World;
        build(world);
        var frame = HiddenWindow.Render(world, log, Size, Size)[0];
        // Drawing may go on after a logged error, so the log is checked before the frame is used
        // for any comparison.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        return frame;
    }

    private static (int R, int G, int B) Pixel(byte[] frame, int x, int y)
    {
        // Four bytes a pixel, row after row from the top: (48, 48) starts at (48 × 96 + 48) × 4 =
        // 18624. Alpha is left out.
        var at = (y * Size + x) * 4;
        return (frame[at], frame[at + 1], frame[at + 2]);
    }

    /// <summary>
    /// The second colour is in floats so that a computed, unrounded expectation can be passed. The
    /// limit is inclusive and applies to each channel by itself.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (float R, float G, float B) b, float within) =>
        MathF.Abs(a.R - b.R) <= within && MathF.Abs(a.G - b.G) <= within && MathF.Abs(a.B - b.B) <= within;
}
