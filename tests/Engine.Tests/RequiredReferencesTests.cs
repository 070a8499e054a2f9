/*
 * Checks that a component's declared references are verified when a build ends, before anything in
 * it wakes. Wire creates a panel with a Follower inside a scene load, template or Build call and
 * leaves out the chosen references. It keeps the component in built, so a test can inspect it even
 * after the build has thrown.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests;

/// <summary>References a component declares as required, checked when the build that made it ends.</summary>
public class RequiredReferencesTests
{
    private sealed class Follower : Component, IRequiresReferences
    {
        public SceneObject? target;
        public TextWidget? label;
        public bool Woke;

        /// <summary>
        /// The order matters: with both fields missing, the error names target, because it is
        /// required first.
        /// </summary>
        void IRequiresReferences.DeclareRequired(ReferenceCheck check)
        {
            check.Require(target, nameof(target));
            check.Require(label, nameof(label));
        }

        protected internal override void Awake() => Woke = true;
    }

    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    private Follower? built;

    /// <summary>
    /// References are set only after AddComponent has returned, so a check made at that moment
    /// would refuse even a correct wiring.
    /// </summary>
    private void Wire(World w, bool target, bool label)
    {
        var holder = w.CreateObject("Holder");
        built = w.CreateObject("Panel").AddComponent<Follower>();
        if (target)
            built.target = holder;
        if (label)
            built.label = w.CreateObject("Label").AddComponent<TextWidget>();
    }

    public static TheoryData<bool, bool, string?> Wirings => new()
    {
        { true, true, null },
        { false, true, "Panel: Follower.target is not set" },
        { true, false, "Panel: Follower.label is not set" },
        { false, false, "Panel: Follower.target is not set" },
    };

    [Theory]
    [MemberData(nameof(Wirings))]
    public void ASceneLoadStopsAtTheFirstMissingReference(bool target, bool label, string? message)
    {
        world.RegisterScene("Scene", w => Wire(w, target, label));

        var error = Record.Exception(() => world.LoadSceneImmediately("Scene"));

        // Without an exception both sides are null, so this line also covers the fully wired case.
        Assert.Equal(message, error?.Message);
        if (error is null)
            return;
        var missing = Assert.IsType<MissingReferenceException>(error);
        Assert.Equal(("Panel", typeof(Follower)), (missing.ObjectName, missing.ComponentType));
        // Nothing of the wrongly wired scene woke.
        Assert.False(built!.Woke);
    }

    [Fact]
    public void ATemplateIsCheckedWhenItsCopyIsBuilt()
    {
        // The lambda runs on Instantiate, not here, so creating the wrong template does not throw.
        var wrong = new Template("Wrong", w => { Wire(w, target: true, label: false); return built!.SceneObject; });
        var right = new Template("Right", w => { Wire(w, target: true, label: true); return built!.SceneObject; });

        Assert.True(world.Instantiate(right).GetComponent<Follower>()!.Woke);
        var error = Assert.Throws<MissingReferenceException>(() => world.Instantiate(wrong));
        Assert.Equal("label", error.Field);
    }

    [Fact]
    public void AReferenceToADestroyedObjectIsNamedAsSuch()
    {
        var gone = world.CreateObject("Gone");
        world.Destroy(gone);
        // After this tick gone is still a non-null C# reference, so a null check alone would let
        // it pass; the message must differ from the one for an unset field.
        world.Tick(0.016);

        var error = Assert.Throws<MissingReferenceException>(() => world.Build(w =>
        {
            Wire(w, target: false, label: true);
            built!.target = gone;
        }));
        Assert.Equal("Panel: Follower.target refers to a destroyed object", error.Message);
    }

    [Fact]
    public void AComponentWiredAfterItWasMadeOutsideABuildIsNotChecked()
    {
        // Outside a build a component wakes as it is added: there is no build end to check at.
        var follower = world.CreateObject("Loose").AddComponent<Follower>();

        // Both references are null here, yet adding the component neither throws nor holds back
        // Awake.
        Assert.True(follower.Woke);
    }
}
