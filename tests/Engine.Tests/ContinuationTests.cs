/*
 * Checks how continuations, iterators that yield a Wait or null, advance with the world's frames:
 * which clock a wait follows, where in the frame the routine resumes and what ends it. The tests
 * start a local iterator on a spawned owner, run frames, and read the outcome from captured locals
 * or from the order of log entries.
 */
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Tests;

public class ContinuationTests : WorldFixture
{
    /// <summary>
    /// A frame lasts 1/60 s, so one second takes 60 frames. At a scale of 0.5 a scaled wait gains
    /// 1/120 s a frame and takes 120, while an unscaled wait takes 60 at either scale.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 60)]
    [InlineData(false, 0.5f, 120)]
    [InlineData(true, 0.5f, 60)]
    [InlineData(true, 0.000001f, 60)]
    public void AOneSecondWaitResumesAfterTheFramesOfItsClock(bool unscaled, float timeScale, int expectedFrames)
    {
        World.Time.TimeScale = timeScale;
        var owner = Spawn("Owner");
        var resumed = false;
        owner.StartContinuation(Routine());

        Assert.Equal(expectedFrames, FramesUntil(() => resumed, 1000));

        IEnumerator<Wait?> Routine()
        {
            yield return unscaled ? Wait.ForUnscaledSeconds(1) : Wait.ForSeconds(1);
            resumed = true;
        }
    }

    [Fact]
    public void APausedWaitHoldsAndThenGoesOnFromWhereItStood()
    {
        var owner = Spawn("Owner");
        var resumed = false;
        owner.StartContinuation(Routine());

        Host.RunFrames(30);
        World.Time.TimeScale = 0.000001f;
        // FramesUntil gives -1 when the condition has not come true within the limit.
        Assert.Equal(-1, FramesUntil(() => resumed, 600));

        World.Time.TimeScale = 1f;
        // Half a second was left before the pause; the pause itself counted for a hundred-thousandth of one.
        Assert.Equal(30, FramesUntil(() => resumed, 1000));

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.ForSeconds(1);
            resumed = true;
        }
    }

    [Fact]
    public void RunsAtOnceUpToItsFirstWaitThenBetweenUpdateAndLateUpdate()
    {
        var owner = Spawn("Owner");
        Frame();

        var started = During(() => owner.StartContinuation(Routine()));
        // The body runs up to its first yield inside StartContinuation itself, so Step 1 is logged
        // before another frame runs.
        Assert.Equal(["Owner.Step 1"], started);

        // Fixed steps are filtered out because their number can differ from frame to frame. A
        // yielded null resumes in the next frame.
        Assert.Equal(["Owner.Update", "Owner.Step 2", "Owner.LateUpdate"], Frame().Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(["Owner.Update", "Owner.LateUpdate"], Frame().Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(0, World.Continuations.Count);

        IEnumerator<Wait?> Routine()
        {
            Log.Add("Owner.Step 1");
            yield return null;
            Log.Add("Owner.Step 2");
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable component")]
    [InlineData("destroy")]
    public void EndsWithItsOwnerAndDoesNotComeBack(string how)
    {
        var owner = Spawn("Owner");
        var ticks = 0;
        owner.StartContinuation(Every100Ms());
        Host.RunFrames(30);
        // Half a second holds five waits of 0.1 s, six frames each; the range leaves room for
        // rounding.
        Assert.InRange(ticks, 4, 6);

        var stoppedAt = ticks;
        switch (how)
        {
            case "deactivate":
                // No frame runs between these two calls, so the continuation has to end on
                // deactivation itself; a check made at the next frame would find the owner active
                // again.
                owner.SceneObject.SetActive(false);
                owner.SceneObject.SetActive(true);
                break;
            case "disable component":
                owner.Enabled = false;
                Host.RunFrames(10);
                owner.Enabled = true;
                break;
            case "destroy":
                World.Destroy(owner.SceneObject);
                break;
        }
        // Two more seconds would add about twenty ticks if the routine had survived or come back.
        Host.RunFrames(120);

        Assert.Equal(stoppedAt, ticks);
        Assert.Equal(0, World.Continuations.Count);

        IEnumerator<Wait?> Every100Ms()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1);
                ticks++;
            }
        }
    }

    [Fact]
    public void AnInactiveOwnerCannotStartOne()
    {
        var owner = Spawn("Owner");
        owner.SceneObject.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => owner.StartContinuation(Empty()));

        static IEnumerator<Wait?> Empty()
        {
            yield break;
        }
    }
}
