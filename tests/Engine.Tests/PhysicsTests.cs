/*
 * Checks contact, resting, freezing, forces and drawing of rigid bodies by building small scenes
 * in a headless world and running whole frames, never by calling the solver directly. Most tests
 * follow one path: Platform and Ball build the scene, the host runs frames, and the assertions
 * read the body's position and the contacts its Probe recorded. Probe can also act inside the
 * contact callback, and Turner rotates an object from within the fixed step. Both must sit on the
 * object they observe or turn. Scenes are set up before frames run, because positions, contacts
 * and forces settle only when a step runs.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests;

/// <summary>
/// The physics layer through the frame loop. Frames are one fixed step long, so one frame is one step.
/// Platforms have their top face at y = 0; balls have radius 0.2 and start above (1, y, 0), at angle 90.
/// </summary>
public sealed class PhysicsTests
{
    private const float BallRadius = 0.2f;
    /// <summary>
    /// The ball's centre is one radius above the surface it rests on, and that surface is at y = 0,
    /// so the resting height equals the radius.
    /// </summary>
    private const float RestingHeight = BallRadius;

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row starts with
    /// its own empty world and no contacts carry over.
    /// </summary>
    private readonly HeadlessHost host = new(HeadlessHost.FakeServices(), frameSeconds: 0.02);

    private World World => host.World;

    /// <summary>
    /// Sector, ring and disc all become the same annulus collider with different radii and sweeps,
    /// so these six names exercise four collider types.
    /// </summary>
    public static TheoryData<string> PlatformKinds => new() { "box", "sector", "ring", "disc", "cylinder", "sphere" };

    [Theory]
    [MemberData(nameof(PlatformKinds))]
    public void AFallingBallComesToRestOnTopWithOneContactForBothObjects(string kind)
    {
        var platform = Platform(kind);
        var platformProbe = platform.AddComponent<Probe>();
        var ball = Ball(new Vector3(1, 2, 0));

        host.RunFrames(100);

        var position = ball.Body.Transform.Position;
        Assert.Equal(RestingHeight, position.Y, 0.002f);
        Assert.Equal(1f, position.X, 1e-4f);
        Assert.Equal(0f, position.Z, 1e-4f);
        Assert.InRange(ball.Body.Velocity.Length(), 0f, 1e-3f);

        var ballHit = Assert.Single(ball.Probe.Hits);
        Assert.Same(platform, ballHit.SceneObject);
        Assert.Same(platform.GetComponent<Collider>(), ballHit.Collider);
        // A platform is a collider with no rigid body, so the ball sees null here, while the
        // platform's own report below carries the ball's body.
        Assert.Null(ballHit.Rigidbody);
        // The normal points from the other object towards the one being told. The ball gets +Y and
        // the platform, for the same contact, gets -Y.
        AssertClose(Vector3.UnitY, ballHit.Normal, 1e-3f);
        AssertClose(new Vector3(1, 0, 0), ballHit.Point, 0.01f);

        var platformHit = Assert.Single(platformProbe.Hits);
        Assert.Same(ball.Body.SceneObject, platformHit.SceneObject);
        Assert.Same(ball.Body, platformHit.Rigidbody);
        Assert.IsType<SphereCollider>(platformHit.Collider);
        AssertClose(-Vector3.UnitY, platformHit.Normal, 1e-3f);
        // The callbacks run inside the fixed step, so the delta time they read must be the step
        // length.
        Assert.All(ball.Probe.DeltaTimes.Concat(platformProbe.DeltaTimes), dt => Assert.Equal(World.Time.FixedDeltaTime, dt));

        // Resting: it keeps touching, so nothing begins again.
        host.RunFrames(100);
        Assert.Single(ball.Probe.Hits);
        Assert.Single(platformProbe.Hits);
        Assert.Equal(1, World.Physics.TouchingCount);
        Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);
    }

    [Theory]
    [InlineData(90, 1.0, true)]
    [InlineData(35, 1.0, true)] // just inside the start end
    [InlineData(145, 1.0, true)] // just inside the far end
    [InlineData(90, 1.45, true)] // just inside the outer edge
    [InlineData(90, 0.55, true)] // just inside the inner edge
    [InlineData(25, 1.0, false)] // just past the start end: rolls off into the gap
    [InlineData(155, 1.0, false)]
    [InlineData(90, 1.55, false)] // just past the outer edge: rolls off outward
    [InlineData(90, 0.45, false)] // just inside the hole: rolls off inward
    public void ABallOnAnEdgeOfASectorRestsWhenItsCentreIsOverTheSlabAndRollsOffOtherwise(float angle, float radius, bool rests)
    {
        // The sector covers angles 30 to 150 between radii 0.5 and 1.5.
        var platform = Platform("sector");
        // Five degrees at radius 1 is about 0.09 units, less than the ball's radius of 0.2. So a
        // ball at 25 degrees still clips the edge, and one at 35 overhangs it although its centre
        // is supported.
        var ball = Ball(Polar(angle, radius, 0.5f));

        host.RunFrames(150);

        // Rows that roll off also expect exactly one hit: the ball must meet the edge once and not
        // start a second contact while sliding round it.
        var hit = Assert.Single(ball.Probe.Hits);
        Assert.Same(platform, hit.SceneObject);
        if (rests)
        {
            AssertClose(Polar(angle, radius, RestingHeight), ball.Body.Transform.Position, 0.002f);
        }
        else
        {
            // Falling well below the slab proves the ball left it. The tilted normal comes from an
            // edge contact: with the centre 0.05 past the edge, the sideways part is about 0.05 /
            // 0.2 = 0.25, leaving roughly 0.97 for Y, under the 0.999 limit.
            Assert.True(ball.Body.Transform.Position.Y < -2f, $"the ball stayed at {ball.Body.Transform.Position}");
            // Pushed off sideways, away from the slab, never through it.
            Assert.True(hit.Normal.Y > 0f && hit.Normal.Y < 0.999f, $"normal {hit.Normal}");
        }
    }

    /// <summary>
    /// Every start keeps the whole ball clear of the gap's ends, not just its centre. The tightest
    /// row, 10 degrees at radius 0.9, is 20 degrees from the end at 30, which is 0.9 * sin 20 =
    /// 0.31 units against a radius of 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(350, 1.2)]
    [InlineData(10, 0.9)]
    public void ABallOverTheGapOfARingFallsThroughWithoutTouchingIt(float angle, float radius)
    {
        // A ring from 30 round to 330: a 60-degree gap about local +Z.
        var ring = Platform("sector");
        var sector = ring.GetComponent<AnnulusSectorCollider>()!;
        sector.StartAngle = 30;
        sector.Sweep = 300;
        var ringProbe = ring.AddComponent<Probe>();
        var ball = Ball(Polar(angle, radius, 1f));

        host.RunFrames(100);

        Assert.True(ball.Body.Transform.Position.Y < -3f, $"the ball stopped at {ball.Body.Transform.Position}");
        Assert.Empty(ball.Probe.Hits);
        Assert.Empty(ringProbe.Hits);
    }

    [Fact]
    public void TurningTheTowerFromFixedUpdateMovesTheGapUnderTheBall()
    {
        var tower = World.CreateObject("Tower");
        var turner = tower.AddComponent<Turner>();
        var ring = Platform("sector", tower);
        var sector = ring.GetComponent<AnnulusSectorCollider>()!;
        sector.StartAngle = 30;
        sector.Sweep = 300;
        var ball = Ball(new Vector3(1, 1, 0));

        // The ball must be at rest before the turn begins, so that its only recorded hit is this
        // landing.
        host.RunFrames(60);
        Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);

        // Ninety degrees in thirty steps takes the gap (local 330 to 30) to world 60 to 120.
        turner.DegreesPerStep = 3f;
        turner.StepsLeft = 30;
        host.RunFrames(120);

        // The ball sits at world angle 90, so its angle in the ring's own frame falls by 3 a step
        // and reaches the ring's end at 30 after 20 steps. The last ten steps carry the end away
        // and leave the gap centred under the ball.
        Assert.Equal(90f, tower.Transform.LocalYaw, 0.01f);
        Assert.True(ball.Body.Transform.Position.Y < -1f, $"the ball stayed at {ball.Body.Transform.Position}");
        // Turning the ring beneath a resting ball must keep the old contact going, not begin a new
        // one, and the ball must clear the gap without a fresh hit.
        Assert.Single(ball.Probe.Hits);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sector")]
    public void ASensorReportsTheContactToBothObjectsButDoesNotStopTheBall(string kind)
    {
        var sensor = Platform(kind);
        sensor.GetComponent<Collider>()!.IsSensor = true;
        var sensorProbe = sensor.AddComponent<Probe>();
        var ball = Ball(new Vector3(1, 2, 0));

        host.RunFrames(100);

        Assert.True(ball.Body.Transform.Position.Y < -3f, $"the ball stopped at {ball.Body.Transform.Position}");
        // A sensor contact is reported like a solid one, so a receiver has to look at the
        // collider's IsSensor to tell them apart.
        Assert.True(Assert.Single(ball.Probe.Hits).Collider.IsSensor);
        Assert.Same(ball.Body, Assert.Single(sensorProbe.Hits).Rigidbody);
    }

    [Fact]
    public void AKinematicBodyStaysPutAndTouchesNothingUntilItIsDynamicAgain()
    {
        var platform = Platform("box");
        var platformProbe = platform.AddComponent<Probe>();
        var ball = Ball(new Vector3(1, 2, 0));
        host.RunFrames(100);
        Assert.Single(ball.Probe.Hits);

        // Kinematic for no step at all still ends the contact.
        ball.Body.IsKinematic = true;
        ball.Body.IsKinematic = false;
        host.RunFrame();
        // The second hit shows that the switch itself ended the contact, although no step ran
        // while the body was kinematic. The next step then finds the pair touching afresh.
        Assert.Equal(2, ball.Probe.Hits.Count);

        ball.Body.IsKinematic = true;
        var resting = ball.Body.Transform.Position;
        // Moved into the box by code: still no contact, no push.
        ball.Body.Transform.Position = new Vector3(1, -0.05f, 0);
        ball.Body.AddForce(new Vector3(0, 500, 0));
        host.RunFrames(50);

        // The comparison is exact on purpose: a kinematic body's position must not be rewritten at
        // all, not even by a tiny correction or by gravity.
        Assert.Equal(new Vector3(1, -0.05f, 0), ball.Body.Transform.Position);
        Assert.Equal(0, World.Physics.TouchingCount);
        Assert.Equal(2, ball.Probe.Hits.Count);
        Assert.Equal(2, platformProbe.Hits.Count);

        ball.Body.Transform.Position = resting;
        ball.Body.IsKinematic = false;
        host.RunFrames(5);

        // Back at the resting place and dynamic again, the ball begins a third contact. This only
        // holds because going kinematic had cleared the second one.
        Assert.Equal(3, ball.Probe.Hits.Count);
        Assert.Equal(3, platformProbe.Hits.Count);
        // The force added while kinematic was dropped: the ball did not fly off.
        Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);
    }

    /// <summary>
    /// The box fills y from -0.2 to 0, so a centre at -0.05 is inside it, with the top face 0.05
    /// away and the bottom face 0.15. Once dynamic, the ball must be lifted out through the top,
    /// 0.25 units, within a single step.
    /// </summary>
    [Fact]
    public void AKinematicBodyInsideAColliderIsLeftThereUntilItTurnsDynamic()
    {
        Platform("box");
        var ball = Ball(new Vector3(1, -0.05f, 0));
        ball.Body.IsKinematic = true;
        host.RunFrames(10);
        Assert.Empty(ball.Probe.Hits);
        Assert.Equal(-0.05f, ball.Body.Transform.Position.Y);

        ball.Body.IsKinematic = false;
        host.RunFrame();
        Assert.Single(ball.Probe.Hits);
        Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void AColliderSwitchedOffLeavesTheWorld(string how)
    {
        var holder = World.CreateObject("Holder");
        var platform = Platform("box", holder);
        var collider = platform.GetComponent<Collider>()!;
        var ball = Ball(new Vector3(1, 2, 0));
        host.RunFrames(100);
        Assert.Single(ball.Probe.Hits);

        // Switches the same collider by each of three routes: its own object, the parent object,
        // or the component alone. The assertions after it are shared, so all three must have the
        // same effect.
        void Switch(bool on)
        {
            switch (how)
            {
                case "object": platform.SetActive(on); break;
                case "parent": holder.SetActive(on); break;
                default: collider.Enabled = on; break;
            }
        }

        // Off and on again between two steps: the contact begins anew.
        Switch(false);
        Switch(true);
        host.RunFrame();
        Assert.Equal(2, ball.Probe.Hits.Count);

        Switch(false);
        // No frame has run since the switch, so the collider must leave the list at once and not
        // at the next step.
        Assert.DoesNotContain(collider, World.Physics.Colliders);
        host.RunFrames(100);
        Assert.True(ball.Body.Transform.Position.Y < -3f, $"the ball stopped at {ball.Body.Transform.Position}");
        Assert.Equal(2, ball.Probe.Hits.Count);
    }

    /// <summary>
    /// The expected change is force * step / mass. In the third row, 5 * 0.02 / 0.25 gives 0.4
    /// units a second, and the body then moves 0.4 * 0.02 = 0.008 in that same step. The body has
    /// no collider, so nothing else can alter its velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f, 1f, false)]
    [InlineData(30f, 0f, -60f, 2f, false)]
    [InlineData(0f, 5f, 0f, 0.25f, false)]
    [InlineData(0f, 250f, 0f, 1f, true)]
    public void AddForceChangesTheVelocityByForceTimesStepOverMassInTheNextStep(float fx, float fy, float fz, float mass, bool gravity)
    {
        var body = World.CreateObject("Body").AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        var force = new Vector3(fx, fy, fz);
        // Forces added before a step add up.
        body.AddForce(force * 0.25f);
        body.AddForce(force * 0.75f);
        // AddForce only stores the force. The velocity stays at zero until a step consumes the
        // sum.
        Assert.Equal(Vector3.Zero, body.Velocity);

        host.RunFrame();

        var dt = World.Time.FixedDeltaTime;
        var expected = force * dt / mass + (gravity ? World.Physics.Gravity * dt : Vector3.Zero);
        AssertClose(expected, body.Velocity, 1e-5f);
        // Velocity first, then position.
        AssertClose(expected * dt, body.Transform.Position, 1e-6f);
        // The previous position is where the body stood before the step, here the origin, and the
        // current one matches the transform after it.
        Assert.Equal(Vector3.Zero, body.PreviousPosition);
        Assert.Equal(body.Transform.Position, body.Position);

        // The force is used up.
        host.RunFrame();
        AssertClose(expected + (gravity ? World.Physics.Gravity * dt : Vector3.Zero), body.Velocity, 1e-5f);
    }

    /// <summary>
    /// At 5 units a second each step covers 0.1, so after three steps the last one runs from 0.2 to
    /// 0.3, and a factor of 0.5 gives 0.25.
    /// </summary>
    [Fact]
    public void PreviousAndCurrentPositionFrameTheLastStepForDrawing()
    {
        var body = World.CreateObject("Body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        host.RunFrames(3);

        AssertClose(new Vector3(0, 0, 0.2f), body.PreviousPosition, 1e-5f);
        AssertClose(new Vector3(0, 0, 0.3f), body.Position, 1e-5f);
        AssertClose(new Vector3(0, 0, 0.25f), body.InterpolatedPosition(0.5f), 1e-5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGameScriptedBounceLeavesThePlatformAndEveryLandingBeginsAgain(bool onSector)
    {
        var platform = Platform(onSector ? "sector" : "box");
        var platformProbe = platform.AddComponent<Probe>();
        var ball = Ball(new Vector3(1, 1, 0));
        var lowest = float.MaxValue;
        // Zeroing the velocity first makes each bounce equally high whatever the landing speed.
        // The force then acts in the following step, which lifts the ball off and ends the
        // contact, so the next landing counts as new.
        ball.Probe.OnHit = (probe, _) =>
        {
            var body = probe.GetComponent<Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            body.AddForce(new Vector3(0, 250, 0));
        };

        // 5 units a second up: a landing about every second.
        for (var i = 0; i < 150; i++)
        {
            host.RunFrame();
            lowest = MathF.Min(lowest, ball.Body.Transform.Position.Y);
        }

        // Dropped from y = 1, the ball lands after about 0.4 s and then about once a second, so
        // 150 steps, or 3 seconds, hold landings near 0.4, 1.4 and 2.4.
        Assert.Equal(3, ball.Probe.Hits.Count);
        Assert.Equal(3, platformProbe.Hits.Count);
        Assert.All(ball.Probe.Hits, h => AssertClose(Vector3.UnitY, h.Normal, 1e-3f));
        Assert.True(lowest > RestingHeight - 0.01f, $"the ball sank to {lowest}");
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("destroy")]
    public void AComponentSwitchedOffByAnEarlierCallbackOfTheStepIsNotCalled(string how)
    {
        var platform = Platform("box");
        var platformProbe = platform.AddComponent<Probe>();
        var ball = Ball(new Vector3(1, 1, 0));
        // The ball's side is called first.
        ball.Probe.OnHit = (probe, collision) =>
        {
            switch (how)
            {
                case "component": collision.SceneObject.GetComponent<Probe>()!.Enabled = false; break;
                case "object": collision.SceneObject.SetActive(false); break;
                default: probe.World.Destroy(collision.SceneObject); break;
            }
        };

        // Both sides are due a call for the same contact, so the receiver's state has to be
        // checked just before each call, not when the calls are gathered. Otherwise the platform's
        // Probe would still record a hit.
        host.RunFrames(60);

        Assert.Single(ball.Probe.Hits);
        Assert.Empty(platformProbe.Hits);
    }

    /// <summary>
    /// At 20 units a second the ball covers 0.4 in a step, twice the slab's thickness. From a
    /// centre at 0.25, not yet touching, it would land at -0.15, nearer the bottom face than the
    /// top, so a push towards the nearest face would send it out below.
    /// </summary>
    [Theory]
    [InlineData("box", 10f)]
    [InlineData("box", 20f)]
    [InlineData("sector", 10f)]
    [InlineData("sector", 20f)]
    public void AFastBallDoesNotPassThroughAThinSlab(string kind, float speed)
    {
        // Starting heights spread over one step's travel put the ball everywhere it can be in the step
        // it reaches the slab.
        const int Starts = 20;
        for (var i = 0; i < Starts; i++)
        {
            var height = 1f + i * speed * 0.02f / Starts;
            // Each starting height gets its own host, so earlier balls and slabs cannot touch this
            // one.
            var run = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds: 0.02);
            var slab = Platform(run.World, kind);
            var ball = Ball(run.World, new Vector3(1, height, 0));
            ball.Body.Velocity = new Vector3(0, -speed, 0);

            run.RunFrames(30);

            Assert.True(ball.Body.Transform.Position.Y > 0, $"from {height} the ball went through to {ball.Body.Transform.Position}");
            Assert.Same(slab, Assert.Single(ball.Probe.Hits).SceneObject);
            Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);
        }
    }

    /// <summary>
    /// With no gravity to press them together, the surfaces meet at a distance of zero, where
    /// rounding decides whether they touch. At a height of 117.3 neighbouring floats are about
    /// 0.000008 apart, so the contact needs some tolerance to last through every step.
    /// </summary>
    [Theory]
    [InlineData("box", 0f)]
    [InlineData("sector", 0f)]
    [InlineData("box", 30f)]
    [InlineData("sector", 30f)]
    [InlineData("sector", 117.3f)]
    public void ABallLaidExactlyOnTopWithoutGravityTouchesOnceAndKeepsTouching(string kind, float height)
    {
        var platform = Platform(kind);
        platform.Transform.LocalPosition += new Vector3(0, height, 0);
        var ball = Ball(new Vector3(1, height + RestingHeight, 0));
        ball.Body.UseGravity = false;

        host.RunFrames(20);

        Assert.Same(platform, Assert.Single(ball.Probe.Hits).SceneObject);
        Assert.Equal(1, World.Physics.TouchingCount);
        Assert.True(World.Physics.AreTouching(platform.GetComponent<Collider>()!, ball.Body.GetComponent<Collider>()!));
        Assert.Equal(height + RestingHeight, ball.Body.Transform.Position.Y, 1e-4f);
    }

    /// <summary>
    /// Each start puts the ball's centre beside or off the middle of the surface but within reach
    /// of its 0.2 radius, so that the contact pushes sideways. In the first row the centre is 0.12
    /// beyond the outer radius of 1.5; in the fourth it is about 0.17 from the end cap, so the two
    /// overlap from the beginning.
    /// </summary>
    public static TheoryData<string, Vector3, float> SideOnMeetings => new()
    {
        // Over the rim of a sector's curved wall, where a free ball rolls off outwards.
        { "sector", Polar(90, 1.62f, 0.5f), 0f },
        // Over a radial edge (the end cap at 30 degrees), where a free ball rolls off round the ring.
        { "sector", Polar(24, 1f, 0.5f), 0f },
        // Off the top of a sphere.
        { "sphere", new Vector3(1.15f, 1f, 0.1f), 0f },
        // Beside the end cap of a turning arc that sweeps into the ball.
        { "sector", Polar(20, 1f, -0.1f), -2f },
        // Inside a box's side wall, turned into it.
        { "box", new Vector3(2.1f, -0.1f, 0f), 1.5f },
    };

    [Theory]
    [MemberData(nameof(SideOnMeetings))]
    public void ABodyFrozenOnItsVerticalLineNeverLeavesItWhateverItTouches(string kind, Vector3 start, float degreesPerStep)
    {
        var platform = Platform(kind);
        if (degreesPerStep != 0)
        {
            var turner = platform.AddComponent<Turner>();
            turner.DegreesPerStep = degreesPerStep;
            turner.StepsLeft = int.MaxValue;
        }
        var ball = Ball(start);
        ball.Body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // The callback also sets a sideways velocity, so the freeze has to hold against speed
        // given by code as well as against the push of the contact.
        ball.Probe.OnHit = (_, _) => ball.Body.Velocity = new Vector3(3, 2, -3);

        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
            var p = ball.Body.Transform.Position;
            // X and Z are compared exactly, because even a rounding-sized drift would add up over
            // many steps.
            Assert.True(p.X == start.X && p.Z == start.Z, $"frame {i}: the ball left its line for {p}");
        }
        // Without a contact the loop above would pass while proving nothing.
        Assert.NotEmpty(ball.Probe.Hits);
    }

    [Fact]
    public void AFrozenBodyStillRestsOnTopAndCodeMayStillMoveItAlongAFrozenAxis()
    {
        Platform("box");
        var ball = Ball(new Vector3(1, 2, 0));
        ball.Body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        host.RunFrames(100);
        Assert.Equal(RestingHeight, ball.Body.Transform.Position.Y, 0.002f);

        ball.Body.Transform.Position = new Vector3(0.5f, 1f, 0.25f);
        host.RunFrames(100);
        // The freeze stops the simulation from moving the body along X and Z but does not tie it
        // to its first place: after the move it lands below its new position. Lifting it to y = 1
        // ended the first contact, hence two hits.
        AssertClose(new Vector3(0.5f, RestingHeight, 0.25f), ball.Body.Transform.Position, 0.002f);
        Assert.Equal(2, ball.Probe.Hits.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyMovedByCodeIsDrawnAtItsNewPlaceAtOnceNeverOnTheWay(bool kinematic)
    {
        // Half-step frames, so that drawing falls between fixed steps.
        var drawn = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds: 0.01);
        var ball = Ball(drawn.World, new Vector3(0, 10, 0));
        drawn.RunFrames(30);
        ball.Body.IsKinematic = kinematic;

        ball.Body.Transform.Position = new Vector3(0, 60, 0);
        var lowest = float.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            // The height is read before the frame runs, so the first reading comes straight after
            // the move, with no step in between. The later ones alternate between half-way through
            // a step and its end.
            var y = ball.Body.DrawPosition(drawn.World.Physics.InterpolationFactor).Y;
            lowest = MathF.Min(lowest, y);
            drawn.RunFrame();
        }

        // Falling from rest for 0.06 s covers well under a unit; a drawing between old and new is 25 away.
        Assert.True(lowest > 59.5f, $"drawn at {lowest} after the move to 60");
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalPositions()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(first.Positions, second.Positions);
        // The run is worth comparing: it bounced, and it went down through gaps.
        Assert.True(first.Hits >= 3, $"{first.Hits} contacts");
        Assert.True(first.FinalHeight < -2f, $"ended at height {first.FinalHeight}");

        // Being static, the local function cannot reach the test's own host, so the two runs share
        // no world.
        static (List<(int, int, int)> Positions, int Hits, float FinalHeight) Run()
        {
            // A frame of 1/60 s is shorter than the 0.02 s step, so some frames run no step: 600
            // frames make about 500 steps. The comparison therefore also covers how leftover time
            // is carried between frames.
            var host = new HeadlessHost(HeadlessHost.FakeServices(), 1.0 / 60.0);
            var world = host.World;
            var tower = world.CreateObject("Tower");
            tower.AddComponent<Turner>().DegreesPerStep = 2.5f;
            tower.GetComponent<Turner>()!.StepsLeft = int.MaxValue;
            for (var level = 0; level < 4; level++)
            {
                var ring = world.CreateObject("Ring" + level, tower);
                ring.Transform.LocalPosition = new Vector3(0, -3f * level, 0);
                var sector = ring.AddComponent<AnnulusSectorCollider>();
                sector.InnerRadius = 0.5f;
                sector.OuterRadius = 1.5f;
                sector.Thickness = 0.2f;
                // Each ring leaves a gap of 70 degrees, shifted by 40 degrees per level. For the
                // top ring it runs from 290 to 360, so at 2.5 degrees a step it lies over the
                // ball's angle of 90 from about step 36 to step 64 of each 144-step turn.
                sector.StartAngle = 40f * level;
                sector.Sweep = 290f;
            }
            var ball = world.CreateObject("Ball");
            ball.Transform.Position = new Vector3(1, 2, 0);
            ball.AddComponent<SphereCollider>().Radius = BallRadius;
            var body = ball.AddComponent<Rigidbody>();
            var hits = 0;
            ball.AddComponent<Probe>().OnHit = (_, _) =>
            {
                hits++;
                body.Velocity = Vector3.Zero;
                body.AddForce(new Vector3(0, 150, 0));
            };

            var positions = new List<(int, int, int)>();
            for (var i = 0; i < 600; i++)
            {
                host.RunFrame();
                var p = ball.Transform.Position;
                // Comparing the raw bits is stricter than comparing floats, since it also tells 0
                // from -0.
                positions.Add((BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)));
            }
            return (positions, hits, ball.Transform.Position.Y);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static Vector3 Polar(float degrees, float radius, float y)
    {
        // Angles start at +Z and grow towards +X, the same way the sector collider measures them,
        // so 90 degrees at radius 1 gives (1, y, 0), apart from rounding.
        var radians = degrees * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(radians), y, radius * MathF.Cos(radians));
    }

    /// <summary>
    /// A NaN distance fails the check too, because NaN is not less than or equal to any tolerance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private (Rigidbody Body, Probe Probe) Ball(Vector3 position) => Ball(World, position);

    private SceneObject Platform(string kind, SceneObject? parent = null) => Platform(World, kind, parent);

    /// <summary>
    /// Collider, body and Probe go on the same object, so the Probe hears of the body's contacts.
    /// Mass, gravity and constraints keep their defaults, and a test that needs others sets them
    /// before running frames.
    /// </summary>
    private static (Rigidbody Body, Probe Probe) Ball(World world, Vector3 position)
    {
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var body = ball.AddComponent<Rigidbody>();
        return (body, ball.AddComponent<Probe>());
    }

    /// <summary>A platform whose top face is at y = 0 under (1, 0, 0).</summary>
    internal static SceneObject Platform(World world, string kind, SceneObject? parent = null)
    {
        var platform = world.CreateObject(kind, parent);
        // The flat shapes are 0.2 thick and centred on their object, so lowering it by 0.1 brings
        // the top face to y = 0. The position is local, so this holds only while the parent stands
        // at the origin.
        platform.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        switch (kind)
        {
            case "box":
                platform.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
                break;
            case "cylinder":
                var cylinder = platform.AddComponent<CylinderCollider>();
                cylinder.Radius = 2;
                cylinder.Height = 0.2f;
                break;
            case "sphere":
                // A sphere of radius 1 centred at (1, -1, 0) has its highest point at (1, 0, 0),
                // right under the usual ball.
                platform.Transform.LocalPosition = new Vector3(1, -1, 0);
                platform.AddComponent<SphereCollider>().Radius = 1;
                break;
            default:
                var sector = platform.AddComponent<AnnulusSectorCollider>();
                // Any name without a case of its own ends up here, and one other than "disc" or
                // "sector" gives a full ring with a hole of radius 0.5.
                sector.InnerRadius = kind == "disc" ? 0 : 0.5f;
                sector.OuterRadius = 1.5f;
                sector.Thickness = 0.2f;
                sector.StartAngle = kind == "sector" ? 30 : 0;
                sector.Sweep = kind == "sector" ? 120 : 360;
                break;
        }
        return platform;
    }

    /// <summary>Keeps the contacts it is told about; may act on each.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// One entry per contact begun, not per step of touching, so the count shows whether a
        /// contact was kept or started again.
        /// </summary>
        public List<Collision> Hits { get; } = new();

        public List<float> DeltaTimes { get; } = new();

        public Action<Probe, Collision>? OnHit { get; set; }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits.Add(collision);
            DeltaTimes.Add(World.Time.DeltaTime);
            // The hit is stored before the handler runs, so it is counted even when the handler
            // switches off or destroys an object.
            OnHit?.Invoke(this, collision);
        }
    }

    /// <summary>Turns its object about the up axis in FixedUpdate, as the game turns the tower.</summary>
    private sealed class Turner : Component
    {
        /// <summary>
        /// Positive values turn from +Z towards +X, the direction in which Polar's angles grow.
        /// </summary>
        public float DegreesPerStep { get; set; }

        public int StepsLeft { get; set; }

        protected internal override void FixedUpdate()
        {
            // The count starts at zero, so the object stands still until a test sets it.
            // int.MaxValue serves as turning without end.
            if (StepsLeft <= 0)
                return;
            StepsLeft--;
            Transform.RotateAboutUp(DegreesPerStep);
        }
    }
}
