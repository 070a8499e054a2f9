/*
 * Checks when a component's hooks run as its object is made, switched off, moved, destroyed or
 * copied from a template. The tests spawn recorders that log "Name.Hook" entries, then compare the
 * entries that During returns for a piece of work, or Frame for a whole frame. An early Frame call
 * often gets the Start entries out of the way, so that the later lists hold just the hooks under
 * test. Two tests build their own HeadlessHost instead, because they need other frame lengths or
 * components that override fewer hooks.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

public class LifecycleTests : WorldFixture
{
    // 30 frames a second with a 0.02 s step: the first frame runs one fixed step, so Start can be
    // seen to come before FixedUpdate; the second runs two.
    public LifecycleTests() : base(frameSeconds: 1.0 / 30.0) { }

    [Fact]
    public void HooksRunInFrameOrderOverTheFirstFrames()
    {
        // Awake and OnEnable run inside the Spawn call, so A's pair is complete before B is made.
        // Start is missing here because it waits for the frame.
        var creation = During(() =>
        {
            Spawn("A");
            Spawn("B");
        });
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], creation);

        Assert.Equal(
            ["A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            Frame());
        // The first frame leaves 0.0333 - 0.02 = 0.0133 s over; the second brings that to 0.0467
        // s, enough for two steps. Both objects take the first step before either takes the
        // second.
        Assert.Equal(
            ["A.FixedUpdate", "B.FixedUpdate", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            Frame());
    }

    /// <summary>
    /// The expected count is frames × the frame's length (at most 0.1 s) × time scale / 0.02. At
    /// half speed, 60 frames of 1/60 s give 0.5 / 0.02 = 25; at a scale of 0.000001, 600 frames add
    /// up to 0.00001 s, too little for one step; four long frames give 0.4 / 0.02 = 20.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 60, 50)]
    [InlineData(1.0 / 30.0, 1f, 30, 50)]
    [InlineData(1.0 / 144.0, 1f, 144, 50)]
    [InlineData(1.0 / 60.0, 0.5f, 60, 25)]
    [InlineData(1.0 / 60.0, 0.000001f, 600, 0)]
    [InlineData(0.5, 1f, 4, 20)] // a long frame counts as 0.1 s
    public void FixedStepsFollowTheAccumulator(double frameSeconds, float timeScale, int frames, int expectedSteps)
    {
        var log = new List<string>();
        var host = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds);
        host.World.Time.TimeScale = timeScale;
        host.World.CreateObject("A").AddComponent(new Recorder(log));

        var perFrame = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            // The log keeps growing over the run, so a frame's steps are the difference between
            // the counts before and after it.
            var before = log.Count(e => e == "A.FixedUpdate");
            host.RunFrame();
            perFrame.Add(log.Count(e => e == "A.FixedUpdate") - before);
        }

        Assert.Equal(expectedSteps, perFrame.Sum());
        // The steps are spread over the frames, never bunched: at most one more than the frame's share.
        var share = Math.Min(frameSeconds, GameTime.MaxFrameDelta) * timeScale / 0.02;
        // At 1/30 s the share is 1.67, so a frame may run one or two steps; at 1/60 s it is 0.83,
        // so none or one.
        Assert.All(perFrame, n => Assert.InRange(n, Math.Floor(share), Math.Ceiling(share)));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AnObjectMadeDuringAFrameStartsInTheNextFrame(string hook)
    {
        var maker = Spawn("Maker");
        // With this frame gone, the next is the one with two fixed steps. An object made in the
        // first of them must then sit out the second as well as Update and LateUpdate.
        Frame();
        maker.Once(hook, _ => Spawn("New"));

        var made = Frame();
        Assert.Equal(["New.Awake", "New.OnEnable"], made.Where(e => e.StartsWith("New.", StringComparison.Ordinal)));

        var next = Frame();
        // Start runs ahead of the frame's fixed steps, so the new object's Start comes even before
        // the older Maker's FixedUpdate.
        Assert.Equal("New.Start", next[0]);
        Assert.Contains("New.FixedUpdate", next);
        Assert.Contains("New.Update", next);
        Assert.Contains("New.LateUpdate", next);
    }

    [Fact]
    public void ADestroyedObjectAndItsChildrenStopAtOnceAndGoAtTheEndOfTheFrame()
    {
        var killer = Spawn("Killer");
        var doomed = Spawn("Doomed");
        var child = Spawn("Child", doomed.SceneObject);
        var bystander = Spawn("Bystander");
        Frame();

        // Killer's Update comes before Doomed's in creation order, so Doomed misses its Update too.
        killer.Once("Update", r => r.World.Destroy(doomed.SceneObject));
        // Doomed and Child still take their fixed steps in this frame, because those run before
        // Killer's Update. They are filtered out to leave the phases that the destruction affects.
        var frame = Frame().Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal));

        // The teardown waits until LateUpdate is over, and the whole tree is disabled, parent
        // first, before the first OnDestroy.
        Assert.Equal(
            ["Killer.Update", "Bystander.Update", "Killer.LateUpdate", "Bystander.LateUpdate",
             "Doomed.OnDisable", "Child.OnDisable", "Doomed.OnDestroy", "Child.OnDestroy"],
            frame);
        Assert.False(doomed.SceneObject.IsAlive);
        Assert.False(child.SceneObject.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.False(child.IsLive());
        Assert.True(bystander.IsLive());
        Assert.DoesNotContain(doomed.SceneObject, World.Objects);
        Assert.DoesNotContain(child.SceneObject, World.Objects);
        // Inactive components are included in the search, so that a leftover could not go
        // unnoticed merely for being disabled.
        Assert.DoesNotContain(World.FindComponents<Recorder>(includeInactive: true), r => r == doomed || r == child);

        Assert.DoesNotContain(Frame(), e => e.StartsWith("Doomed.", StringComparison.Ordinal) || e.StartsWith("Child.", StringComparison.Ordinal));
    }

    [Fact]
    public void AChildMovedOutOfADestroyedTreeStillGoesWithIt()
    {
        var doomed = Spawn("Doomed");
        var child = Spawn("Child", doomed.SceneObject);
        var keeper = Spawn("Keeper");
        Frame();

        World.Destroy(doomed.SceneObject);
        // The doomed object lives until the end of the frame, so its child can still be moved.
        // What goes is settled by the tree as it stood at the Destroy call, not by the parent at
        // the end of the frame.
        child.Transform.SetParent(keeper.Transform);
        var frame = Frame();

        Assert.Contains("Child.OnDestroy", frame);
        Assert.False(child.SceneObject.IsAlive);
        // The new parent must lose the child as well, or it would keep a dead transform in its
        // list.
        Assert.Empty(keeper.Transform.Children);
        Assert.Equal(["Keeper"], World.Objects.Select(o => o.Name));
    }

    [Fact]
    public void AnObjectDestroyingItselfFinishesItsUpdateButGetsNoLateUpdate()
    {
        var self = Spawn("Self");
        Frame();
        self.Once("Update", r => r.World.Destroy(r.SceneObject));

        var frame = Frame().Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal));

        Assert.Equal(["Self.Update", "Self.OnDisable", "Self.OnDestroy"], frame);
        Assert.False(self.SceneObject.IsAlive);
    }

    [Fact]
    public void DeactivatingAndActivatingCallsDisableAndEnableButAwakeOnlyOnce()
    {
        var parent = Spawn("Parent");
        Spawn("Child", parent.SceneObject);
        Frame();

        // The hooks run within SetActive itself, without waiting for a frame, and reach the child
        // through its parent.
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable"], During(() => parent.SceneObject.SetActive(false)));
        Assert.DoesNotContain(Frame(), e => e.StartsWith("Parent.", StringComparison.Ordinal) || e.StartsWith("Child.", StringComparison.Ordinal));
        Assert.Equal(["Parent.OnEnable", "Child.OnEnable"], During(() => parent.SceneObject.SetActive(true)));
        Assert.DoesNotContain("Parent.Start", Frame());
    }

    [Fact]
    public void AnObjectBornInactiveAwakesWhenFirstActivated()
    {
        var o = World.CreateObject("Sleeper");
        o.SetActive(false);
        // Adding a component to an inactive object logs nothing, not even Awake, and the frames
        // that follow pass it by.
        var sleeper = During(() => o.AddComponent(new Recorder(Log)));
        Assert.Empty(sleeper);
        Assert.Empty(Frame());
        Assert.Empty(Frame());

        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable"], During(() => o.SetActive(true)));
        // Two frames have left about 0.0067 s over, so this one has 0.04 s, right on the edge of a
        // second step. Distinct keeps the first entry of each kind, so the number of steps does
        // not matter.
        Assert.Equal(["Sleeper.Start", "Sleeper.FixedUpdate", "Sleeper.Update", "Sleeper.LateUpdate"], Frame().Distinct());

        // Switching off and on with no frame between is not cancelled out: both hooks run, and
        // Awake is not repeated.
        Assert.Equal(["Sleeper.OnDisable", "Sleeper.OnEnable"], During(() =>
        {
            o.SetActive(false);
            o.SetActive(true);
        }));
    }

    [Fact]
    public void StartWaitsWhileTheObjectIsInactive()
    {
        var a = Spawn("A");
        // Awake and OnEnable have already run in Spawn; just Start is still owed, and it must
        // outlast the inactive frames.
        a.SceneObject.SetActive(false);
        Frame();
        Frame();

        a.SceneObject.SetActive(true);
        Assert.Equal("A.Start", Frame()[0]);
        Assert.DoesNotContain("A.Start", Frame());
    }

    [Fact]
    public void AComponentSwitchedOffBeforeItsFirstFrameStartsInTheFrameAfterItIsSwitchedOn()
    {
        var a = Spawn("A");
        // Here the component is switched off while its object stays active, so Start must heed
        // both switches.
        a.Enabled = false;
        Assert.DoesNotContain("A.Start", Frame());
        Assert.DoesNotContain("A.Start", Frame());

        a.Enabled = true;
        Assert.Equal("A.Start", Frame()[0]);
        Assert.DoesNotContain("A.Start", Frame());
    }

    [Fact]
    public void MovingUnderAnInactiveParentDisables()
    {
        var hidden = World.CreateObject("Hidden");
        hidden.SetActive(false);
        var a = Spawn("A");

        // Moving the object changes its state in the hierarchy but leaves its own flag alone,
        // which is why taking it back to the root enables it again.
        Assert.Equal(["A.OnDisable"], During(() => a.Transform.SetParent(hidden.Transform)));
        Assert.False(a.SceneObject.ActiveInHierarchy);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(["A.OnEnable"], During(() => a.Transform.SetParent(null)));
    }

    [Fact]
    public void AnInstantiatedTemplateAwakesWholeTreeInCreationOrderBeforeReturning()
    {
        // Awake is held back until this builder returns. That is what lets Off be switched off
        // before it has awoken; awoken on creation, it would log Awake and OnEnable ahead of
        // "built".
        var template = new Template("Tower", world =>
        {
            var root = Spawn(world, "Root").SceneObject;
            Spawn(world, "Left", root);
            var right = Spawn(world, "Right", root).SceneObject;
            Spawn(world, "Top", right);
            var off = Spawn(world, "Off", root).SceneObject;
            off.SetActive(false);
            Log.Add("built");
            return root;
        });

        SceneObject? copy = null;
        var logged = During(() => copy = World.Instantiate(template));

        Assert.Equal(
            ["built", "Root.Awake", "Root.OnEnable", "Left.Awake", "Left.OnEnable", "Right.Awake", "Right.OnEnable", "Top.Awake", "Top.OnEnable"],
            logged);
        // The copy carries the template's key, not the name of its root object.
        Assert.Equal("Tower", copy!.TemplateKey);
        Assert.Equal(["Root.Start", "Left.Start", "Right.Start", "Top.Start"], Frame().Where(e => e.EndsWith(".Start", StringComparison.Ordinal)));
    }
}

/// <summary>Components take part only in the per-frame phases their type overrides.</summary>
public class UpdatePhaseTests
{
    [Fact]
    public void AComponentIsVisitedOnlyInThePhasesItsTypeOverridesAndInCreationOrder()
    {
        // A frame as long as the fixed step gives one step per frame, which the count of entries
        // below relies on.
        var host = new HeadlessHost(HeadlessHost.FakeServices(), 0.02);
        var world = host.World;
        var calls = new List<string>();
        var o = world.CreateObject("O");
        o.AddComponent<Still>();
        o.AddComponent(new LateOnly(calls, "late 1"));
        o.AddComponent(new EveryPhase(calls, "all"));
        o.AddComponent(new LateOnly(calls, "late 2"));

        host.RunFrame();
        host.RunFrame();

        Assert.DoesNotContain(world.Registry.Updaters, c => c is Still or LateOnly);
        Assert.DoesNotContain(world.Registry.FixedUpdaters, c => c is Still or LateOnly);
        Assert.Equal(2, world.Registry.LateUpdaters.Count(c => c is LateOnly));
        // A full frame logs five entries, so the last five are the second frame. In LateUpdate the
        // two types are interleaved by creation order, not grouped by type.
        Assert.Equal(new[] { "all fixed", "all update", "late 1", "all late", "late 2" }, calls.Skip(calls.Count - 5));
    }

    private sealed class Still : Component
    {
    }

    private sealed class LateOnly(List<string> calls, string name) : Component
    {
        protected internal override void LateUpdate() => calls.Add(name);
    }

    private sealed class EveryPhase(List<string> calls, string name) : Component
    {
        protected internal override void FixedUpdate() => calls.Add(name + " fixed");

        protected internal override void Update() => calls.Add(name + " update");

        protected internal override void LateUpdate() => calls.Add(name + " late");
    }
}
