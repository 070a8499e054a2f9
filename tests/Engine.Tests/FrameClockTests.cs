using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

/// <summary>The frame clock and the fixed-step clock when frames are not one step long.</summary>
public class FrameClockTests
{
    private const float Step = 0.02f;

    // Frames of 1/30 s run one or two steps; frames of 1/144 s run a step every third frame or so.
    [Theory]
    [InlineData(1.0 / 30.0, 1f, 45)]
    [InlineData(1.0 / 144.0, 1f, 200)]
    [InlineData(1.0 / 60.0, 0.5f, 90)]
    public void EachClockAdvancesByItsOwnTimeAndTheStepsKeepUpWithTheFrames(double frameSeconds, float timeScale, int frames)
    {
        var host = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds);
        host.World.Time.TimeScale = timeScale;
        var probe = host.World.CreateObject("Probe").AddComponent<ClockProbe>();
        var time = host.World.Time;

        for (var i = 1; i <= frames; i++)
        {
            host.RunFrame();
            Assert.Equal(i, time.FrameCount);
            Assert.Equal(i * frameSeconds, time.UnscaledTime, 9);
            Assert.Equal(i * frameSeconds * timeScale, time.Time, 6);
            // The steps run as far as the scaled time allows and never ahead of it.
            Assert.InRange(time.Time - time.FixedTime, -1e-6, Step);
            Assert.Equal(probe.FixedSteps * (double)Step, time.FixedTime, 5);
        }

        Assert.Equal((int)Math.Floor(frames * frameSeconds * timeScale / Step + 1e-6), probe.FixedSteps);
        Assert.All(probe.FrameDeltas, d => Assert.Equal((float)(frameSeconds * timeScale), d, 6));
        Assert.All(probe.StepDeltas, d => Assert.Equal(Step, d));
    }

    [Fact]
    public void ALongFrameRunsAtMostEightStepsAndLeavesNoBacklogForTheFramesAfterIt()
    {
        var host = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds: 0.5);
        host.World.Time.FixedDeltaTime = 0.01f;
        var probe = host.World.CreateObject("Probe").AddComponent<ClockProbe>();
        var time = host.World.Time;

        // A frame counts as 0.1 s at most: ten steps' worth, of which eight run.
        for (var i = 1; i <= 3; i++)
        {
            var before = probe.FixedSteps;
            host.RunFrame();
            Assert.Equal(8, probe.FixedSteps - before);
            Assert.Equal(0.1 * i, time.Time, 6);
            Assert.Equal(0.08 * i, time.FixedTime, 5);
        }

        // Frames of 1/60 s then run their own one or two steps, not the dropped ones.
        host.FrameSeconds = 1.0 / 60.0;
        for (var i = 0; i < 30; i++)
        {
            var before = probe.FixedSteps;
            host.RunFrame();
            Assert.InRange(probe.FixedSteps - before, 1, 2);
        }
        // The dropped 0.02 s of each long frame are gone for good; nothing else lags.
        Assert.InRange(time.Time - time.FixedTime, 0.06 - 1e-5, 0.07);
    }

    /// <summary>Counts the fixed steps and keeps the time each hook was given.</summary>
    private sealed class ClockProbe : Component
    {
        public int FixedSteps { get; private set; }

        public List<float> StepDeltas { get; } = new();

        public List<float> FrameDeltas { get; } = new();

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            StepDeltas.Add(World.Time.DeltaTime);
        }

        protected internal override void Update() => FrameDeltas.Add(World.Time.DeltaTime);
    }
}
