/*
 * Checks collider geometry against a table of points whose distance and surface normal were worked
 * out by hand. One test asks a shape for its signed distance directly; another puts a ball at the
 * same point and lets one physics step push it out, so a new row in the table can feed both. Two
 * further tests cover the sector's angles, first as plain numbers modulo 360 and then by dropping
 * a ball onto sectors placed around the axis. The helpers at the end build the shapes in a fresh
 * world for each run.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests;

/// <summary>
/// The shapes' distance from a world point: how far it is from the solid (negative inside), and the
/// outward normal of the nearest surface. The push-out of a sphere rests on both.
/// </summary>
public sealed class PhysicsShapeTests
{
    // The usual platform: radii 0.5 to 1.5, 0.2 thick, angles 30 to 150.
    private static readonly Func<World, Collider> Sector = w => Annulus(w, 0.5f, 1.5f, 30, 120);

    // A ring with a 60-degree gap about +Z: angles 30 round to 330.
    private static readonly Func<World, Collider> GappedRing = w => Annulus(w, 0.5f, 1.5f, 30, 300);

    /// <summary>
    /// With no inner radius and a full sweep there is neither a hole nor an end cap, so a point on
    /// the axis lies over solid.
    /// </summary>
    private static readonly Func<World, Collider> Disc = w => Annulus(w, 0, 1.5f, 0, 360);

    // Radii 0.5 to 1, 0.2 thick under a parent scaled (2, 3, 2): radii 1 to 2, 0.6 thick.
    private static readonly Func<World, Collider> ScaledSector = w => Annulus(w, 0.5f, 1f, 30, 120, parentScale: new Vector3(2, 3, 2));

    // Angles 0 to 20 under a parent turned 90 degrees about up: world angles 90 to 110.
    private static readonly Func<World, Collider> TurnedSector = w => Annulus(w, 0.5f, 1.5f, 0, 20, parentYaw: 90);

    /// <summary>
    /// Static fields are set in the order they are written, so the builders above must stay above
    /// this table, or it would store nulls. A sector's start cap faces 90 degrees back from its
    /// angle (30 gives -60) and its end cap 90 degrees on (150 gives 240). Over an edge the
    /// distance is the hypotenuse: 0.3 out from the cap and 0.4 above the top give 0.5, with the
    /// normal (0.6, 0.8). In the gap, a point at 5 degrees and radius 1 is sin 25° from the cap at
    /// 30.
    /// </summary>
    private static readonly Dictionary<string, DistanceCase> Cases = new()
    {
        ["sector: above the top"] = new(Sector, Polar(90, 1, 0.5f), 0.4f, Vector3.UnitY),
        ["sector: below the bottom"] = new(Sector, Polar(90, 1, -0.3f), 0.2f, -Vector3.UnitY),
        ["sector: beyond the outer wall"] = new(Sector, Polar(90, 2, 0), 0.5f, Polar(90, 1, 0)),
        ["sector: in the hole"] = new(Sector, Polar(90, 0.2f, 0), 0.3f, Polar(270, 1, 0)),
        ["sector: beside the start cap"] = new(Sector, Polar(30, 1, 0) + Polar(-60, 0.3f, 0), 0.3f, Polar(-60, 1, 0)),
        ["sector: beside the end cap"] = new(Sector, Polar(150, 1, 0) + Polar(240, 0.3f, 0), 0.3f, Polar(240, 1, 0)),
        ["sector: over the top edge of the start cap"] = new(Sector, Polar(30, 1, 0.1f) + Polar(-60, 0.3f, 0.4f), 0.5f, Polar(-60, 0.6f, 0.8f)),
        ["sector: over the outer top edge"] = new(Sector, Polar(90, 1.8f, 0.5f), 0.5f, Polar(90, 0.6f, 0.8f)),
        ["sector: beyond the outer corner of the end"] = new(Sector, Polar(150, 1.5f, 0) + Polar(240, 0.3f, 0) + Polar(150, 0.4f, 0), 0.5f, Polar(150, 0.8f, 0) + Polar(240, 0.6f, 0)),
        ["sector: inside under the top"] = new(Sector, Polar(90, 1, 0.08f), -0.02f, Vector3.UnitY),
        ["sector: inside by the outer wall"] = new(Sector, Polar(90, 1.45f, 0), -0.05f, Polar(90, 1, 0)),
        ["sector: inside by the inner wall"] = new(Sector, Polar(90, 0.54f, 0), -0.04f, Polar(270, 1, 0)),
        ["sector: inside by the start cap"] = new(Sector, Polar(30, 1, 0) + Polar(-60, -0.03f, 0), -0.03f, Polar(-60, 1, 0)),
        ["sector: inside by the end cap"] = new(Sector, Polar(150, 1, 0) + Polar(240, -0.03f, 0), -0.03f, Polar(240, 1, 0)),
        ["sector: inside over the underside"] = new(Sector, Polar(90, 1, -0.08f), -0.02f, -Vector3.UnitY),
        ["gapped ring: in the gap, nearer the start cap"] = new(GappedRing, Polar(5, 1, 0), MathF.Sin(25 * MathF.PI / 180), Polar(-60, 1, 0)),
        ["gapped ring: in the gap, nearer the end cap"] = new(GappedRing, Polar(350, 1, 0), MathF.Sin(20 * MathF.PI / 180), Polar(60, 1, 0)),
        ["gapped ring: inside by the end cap"] = new(GappedRing, Polar(330, 1, 0) + Polar(60, -0.03f, 0), -0.03f, Polar(60, 1, 0)),
        ["gapped ring: over the solid across from the gap"] = new(GappedRing, Polar(180, 1, 0.5f), 0.4f, Vector3.UnitY),
        ["disc: above the middle"] = new(Disc, new Vector3(0, 0.5f, 0), 0.4f, Vector3.UnitY),
        ["disc: beyond the rim"] = new(Disc, Polar(200, 2, 0), 0.5f, Polar(200, 1, 0)),
        ["scaled sector: above the top"] = new(ScaledSector, Polar(90, 1.5f, 1), 0.7f, Vector3.UnitY),
        ["scaled sector: beyond the outer wall"] = new(ScaledSector, Polar(90, 2.5f, 0), 0.5f, Polar(90, 1, 0)),
        ["scaled sector: in the hole"] = new(ScaledSector, Polar(90, 0.5f, 0), 0.5f, Polar(270, 1, 0)),
        ["scaled sector: inside over the underside"] = new(ScaledSector, Polar(90, 1.5f, -0.27f), -0.03f, -Vector3.UnitY),
        ["turned sector: over its turned angles"] = new(TurnedSector, Polar(100, 1, 0.5f), 0.4f, Vector3.UnitY),
        ["turned sector: beside its turned start"] = new(TurnedSector, Polar(90, 1, 0) + Polar(0, 0.3f, 0), 0.3f, Vector3.UnitZ),
        ["sphere: radius times the largest scale"] = new(w => Shape<SphereCollider>(w, new Vector3(1, 3, 2), s => s.Radius = 0.5f), new Vector3(0, 4, 0), 2.5f, Vector3.UnitY),
        ["sphere: centre offset scaled"] = new(w => Shape<SphereCollider>(w, new Vector3(2, 2, 2), s => { s.Radius = 0.5f; s.Center = new Vector3(1, 0, 0); }), new Vector3(5, 0, 0), 2f, Vector3.UnitX),
        ["box: sides times their scales"] = new(w => Shape<BoxCollider>(w, new Vector3(2, 4, 6), _ => { }), new Vector3(0, 3, 0), 1f, Vector3.UnitY),
        ["box: beyond a corner"] = new(w => Shape<BoxCollider>(w, Vector3.One, _ => { }), new Vector3(0.8f, 0.9f, 0), 0.5f, new Vector3(0.6f, 0.8f, 0)),
        ["box: inside nearest the side"] = new(Cube, new Vector3(-0.9f, 0.5f, 0.2f), -0.1f, -Vector3.UnitX),
        ["box: inside nearest the other side"] = new(Cube, new Vector3(0.94f, -0.2f, 0.3f), -0.06f, Vector3.UnitX),
        ["box: inside nearest the front"] = new(Cube, new Vector3(0.2f, -0.3f, 0.92f), -0.08f, Vector3.UnitZ),
        ["box: inside nearest the back"] = new(Cube, new Vector3(0.1f, 0.4f, -0.95f), -0.05f, -Vector3.UnitZ),
        ["box: inside nearest the top"] = new(Cube, new Vector3(-0.3f, 0.96f, -0.4f), -0.04f, Vector3.UnitY),
        ["box: inside nearest the bottom"] = new(Cube, new Vector3(0.3f, -0.93f, 0.1f), -0.07f, -Vector3.UnitY),
        ["box: inside a scaled box nearest the back"] = new(w => Shape<BoxCollider>(w, new Vector3(1, 1, 3), _ => { }), new Vector3(0, 0.1f, -1.42f), -0.08f, -Vector3.UnitZ),
        ["cylinder: height times the Y scale"] = new(w => Shape<CylinderCollider>(w, new Vector3(3, 0.5f, 2), _ => { }), new Vector3(0, 2, 0), 1.5f, Vector3.UnitY),
        ["cylinder: radius times the larger across scale"] = new(w => Shape<CylinderCollider>(w, new Vector3(3, 0.5f, 2), _ => { }), new Vector3(0, 0, 2), 0.5f, Vector3.UnitZ),
        ["cylinder: inside nearest the wall"] = new(w => Shape<CylinderCollider>(w, Vector3.One, _ => { }), new Vector3(0.45f, 0.2f, 0), -0.05f, Vector3.UnitX),
        ["cylinder: inside nearest the top end"] = new(w => Shape<CylinderCollider>(w, Vector3.One, _ => { }), new Vector3(0.1f, 0.95f, 0.1f), -0.05f, Vector3.UnitY),
        ["cylinder: inside nearest the bottom end"] = new(w => Shape<CylinderCollider>(w, Vector3.One, _ => { }), new Vector3(0, -0.97f, 0.2f), -0.03f, -Vector3.UnitY),
        ["cylinder: inside a scaled one nearest the bottom end"] = new(w => Shape<CylinderCollider>(w, new Vector3(1, 0.5f, 1), _ => { }), new Vector3(0.2f, -0.46f, 0), -0.04f, -Vector3.UnitY),
    };

    /// <summary>
    /// Tests receive the name and look the case up themselves, so a failure is reported under a
    /// readable name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Both the choice of overlapping cases and the ball's size come from this value, so they stay
    /// in step. Among the points outside a solid, the one 0.2 below the sector qualifies, while
    /// those 0.3 from a cap do not.
    /// </summary>
    private const float PushedRadius = 0.25f;

    // The cases a ball of radius 0.25 at the point would overlap: inside, or nearer than its radius.
    public static TheoryData<string> OverlapNames => new(Cases.Where(c => c.Value.Distance < PushedRadius).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheNearestSurfaceIsFoundOnEveryFace(string name)
    {
        var host = new HeadlessHost(HeadlessHost.FakeServices());
        var c = Cases[name];
        var collider = c.Build(host.World);
        // No physics step runs in this test, so the pose is refreshed by hand before the centre
        // and rotation are read below.
        collider.RefreshPose();

        // The point is moved and turned into the collider's frame but not divided by its scale.
        // The shape must therefore apply the scale itself, and the distance comes back in world
        // units.
        var distance = collider.SignedDistance(Vector3.Transform(c.Point - collider.WorldCenter, collider.InverseRotation), out var point, out var normal);

        Assert.Equal(c.Distance, distance, 1e-4f);
        // The normal comes back in the collider's own frame and has to be turned into the world
        // before it is compared.
        var worldNormal = Vector3.Transform(normal, collider.WorldRotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(c.Normal), worldNormal) < 1e-4f, $"normal {worldNormal}, expected {c.Normal}");
        // The nearest point lies back along the normal by the distance.
        var worldPoint = collider.WorldCenter + Vector3.Transform(point, collider.WorldRotation);
        // The same formula serves inside and outside. From a height of 0.5 with distance 0.4 it
        // gives 0.5 - 0.4 = 0.1, the sector's top; from 0.08 with distance -0.02 it gives 0.08 +
        // 0.02, the same top.
        Assert.True(Vector3.Distance(c.Point - worldNormal * distance, worldPoint) < 1e-4f, $"point {worldPoint}");
    }

    [Theory]
    [MemberData(nameof(OverlapNames))]
    public void ABallSunkIntoASolidLeavesThroughTheNearestFaceInOneStep(string name)
    {
        var host = new HeadlessHost(HeadlessHost.FakeServices());
        // Without gravity a ball that starts at rest moves by the push-out alone, so its end
        // position can be compared exactly.
        host.World.Physics.Gravity = Vector3.Zero;
        var c = Cases[name];
        var solid = c.Build(host.World);
        var ball = host.World.CreateObject("Ball");
        ball.Transform.Position = c.Point;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = PushedRadius;
        ball.AddComponent<Rigidbody>();

        // A single step has to clear the whole overlap; a solver that eased the ball out over
        // several steps would fail here.
        host.World.Physics.Step(0.02f);

        // Out along the face's normal until it just touches.
        var expected = c.Point + Vector3.Normalize(c.Normal) * (PushedRadius - c.Distance);
        // Just under the sector's top, the distance -0.02 gives a push of 0.25 + 0.02 = 0.27, from
        // a height of 0.08 to 0.35, which is the top at 0.1 plus the radius.
        Assert.True(Vector3.Distance(expected, ball.Transform.Position) < 1e-4f, $"the ball ended at {ball.Transform.Position}, expected {expected}");
        // Having been pushed out until it just touches, the pair must still count as touching.
        Assert.True(host.World.Physics.AreTouching(sphere, solid));
    }

    /// <summary>
    /// A start of 350 with a sweep of 20 runs to 370, which is 10, so 5 is covered and 345 is not.
    /// A start of -30 with a sweep of 60 covers 330 round to 30, so 340 is in and 40 is out. 720
    /// counts as 0, and a sweep of 360 covers 99 even though it starts at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, true)]
    [InlineData(0, 10, 15, false)]
    [InlineData(350, 20, 5, true)] // across 360
    [InlineData(350, 20, 345, false)]
    [InlineData(-30, 60, 20, true)] // a negative start counts mod 360
    [InlineData(-30, 60, 340, true)]
    [InlineData(-30, 60, 40, false)]
    [InlineData(720, 90, 45, true)]
    [InlineData(100, 360, 99, true)]
    public void TheSectorCoversItsAnglesModulo360(float start, float sweep, float angle, bool covered)
    {
        // The sector has no parent and is not turned, so the answer depends on its start and sweep
        // alone.
        var host = new HeadlessHost(HeadlessHost.FakeServices());
        var sector = host.World.CreateObject("Sector").AddComponent<AnnulusSectorCollider>();
        sector.StartAngle = start;
        sector.Sweep = sweep;

        Assert.Equal(covered, sector.CoversAngle(angle));
    }

    // A sector's angles are measured from +Z toward +X: the one centred on the ball's angle catches it,
    // the one across the tower lets it fall.
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 90)]
    [InlineData(0, -1, 180)]
    [InlineData(-1, 0, 270)]
    [InlineData(-1, 1, 315)]
    public void AFallingBallLandsOnTheSectorCentredOnItsAngleFromPlusZTowardPlusX(float x, float z, float degrees)
    {
        // The two wrong places catch wrong conventions. Measured from +Z toward -X, a sector meant
        // for 270 would lie at 90 and catch the ball there; measured from +X toward +Z, one meant
        // for 90 would lie at 0. A new world for each centre keeps the sectors from catching each
        // other's ball.
        foreach (var (centre, catches) in new[] { (degrees, true), (degrees + 180, false), (degrees + 90, false) })
        {
            var host = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds: 0.02);
            // Starting 15 degrees before the centre puts the ball over the middle of the 30-degree
            // sweep. The centre can reach 315 + 180 = 495, so this also leans on angles counting
            // modulo 360.
            Annulus(host.World, 0.5f, 1.5f, centre - 15, 30);
            var ball = host.World.CreateObject("Ball");
            // Normalizing puts the ball at radius 1, midway between the walls at 0.5 and 1.5, for
            // the diagonal direction as well.
            ball.Transform.Position = Vector3.Normalize(new Vector3(x, 0, z)) + new Vector3(0, 1, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Rigidbody>();

            // Sixty frames make 1.2 s. In that time a caught ball must come to rest, and a missed
            // one must fall more than 2 units, from 1 to below -1, which takes a gravity of at
            // least about 2.8.
            host.RunFrames(60);

            var height = ball.Transform.Position.Y;
            // The resting height is half the sector's thickness plus the ball's radius: 0.1 + 0.2
            // = 0.3.
            Assert.True(catches ? MathF.Abs(height - 0.3f) < 0.01f : height < -1f, $"a sector centred at {centre}: the ball at angle {degrees} ended at height {height}");
        }
    }

    /// <summary>
    /// The angle runs from +Z toward +X, hence the sine on X and the cosine on Z: Polar(90, 2, 0)
    /// is (2, 0, 0). The table also uses the result as a direction or an offset, where a negative
    /// radius steps the opposite way, such as from a cap into the solid.
    /// </summary>
    private static Vector3 Polar(float degrees, float radius, float y)
    {
        var radians = degrees * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(radians), y, radius * MathF.Cos(radians));
    }

    /// <summary>
    /// Scale and yaw are set on the parent, not on the sector, so the cases that use them also show
    /// that the collider takes its pose from the hierarchy.
    /// </summary>
    private static AnnulusSectorCollider Annulus(
        World world, float inner, float outer, float start, float sweep, Vector3? parentScale = null, float parentYaw = 0)
    {
        var parent = world.CreateObject("Tower");
        parent.Transform.LocalScale = parentScale ?? Vector3.One;
        parent.Transform.RotateAboutUp(parentYaw);
        var sector = world.CreateObject("Sector", parent).AddComponent<AnnulusSectorCollider>();
        sector.InnerRadius = inner;
        sector.OuterRadius = outer;
        // The thickness is centred on the object, so the unscaled top and bottom lie at 0.1 and
        // -0.1. Under a Y scale of 3 they lie at 0.3 and -0.3, which is why a point at height 1 is
        // 0.7 away.
        sector.Thickness = 0.2f;
        sector.StartAngle = start;
        sector.Sweep = sweep;
        return sector;
    }

    // A 2 × 2 × 2 box about the origin.
    private static Collider Cube(World world) => Shape<BoxCollider>(world, Vector3.One, b => b.Size = new Vector3(2, 2, 2));

    /// <summary>
    /// The scale goes on the shape's own object here. Cases that pass an empty setUp rest on the
    /// component's default measures: a box with sides of 1, and a cylinder of radius 0.5 and height
    /// 2. Changing those defaults would break their expected distances.
    /// </summary>
    private static T Shape<T>(World world, Vector3 scale, Action<T> setUp) where T : Collider, new()
    {
        var o = world.CreateObject(typeof(T).Name);
        o.Transform.LocalScale = scale;
        var shape = o.AddComponent<T>();
        // The measures are set after the component has joined the world, so a collider must follow
        // changes made after it was added.
        setUp(shape);
        return shape;
    }

    /// <summary>
    /// Build is a function rather than a finished collider because each test needs the shape in its
    /// own world. Distance is negative for a point inside the solid, and Normal points out of it in
    /// world space.
    /// </summary>
    private sealed record DistanceCase(Func<World, Collider> Build, Vector3 Point, float Distance, Vector3 Normal);
}
