/*
 * Plays the game scene frame by frame on a headless host and checks the resulting heights,
 * counters, lives and panels against exact numbers. Each test builds its own PlayLoop, which
 * starts the scene, and only then reads the static instances such as DataController.Instance or
 * CountdownController.instance, since they belong to the scene just started. From there a test
 * either lets the ball fall by itself or makes its body kinematic and places it by hand, runs
 * frames, and asserts on the state left behind. Waits in seconds are turned into frame counts by
 * PlayLoop.Frames, and RunUntil takes a frame limit so that an event that never comes fails the
 * test.
 */
using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The game scene played on the headless host, step by step.</summary>
public class PlayLoopTests
{
    /// <summary>
    /// Given as GameOptions.Barriers so that the outcome of a landing is known beforehand: the ball
    /// bounces off this kind, while a hit on the Enemy kind below costs a life.
    /// </summary>
    private static readonly string[] Ordinary = { "BarrierOneGap" };
    private static readonly string[] Enemy = { "EnemyArcLong" };

    /// <summary>
    /// The heights follow from the tower: with its top at 30 the first barrier lies 3 lower at 27,
    /// and each next one 3 lower again. Six reach down to 12, and the three still to be laid would
    /// come at 9, 6 and 3.
    /// </summary>
    [Fact]
    public void AFirstStartBuildsLevelOneWithNineBarriersAndLaysSix()
    {
        var play = new PlayLoop();
        var heights = play.LiveBarriers().Select(b => b.Transform.Position.Y).OrderDescending().ToArray();

        Assert.Equal(1u, play.Level.CurrentLevel);
        Assert.Equal(30f, play.Level.TowerTop);
        Assert.Equal(9u, play.Level.totaltNumberOfBariers);
        Assert.Equal(6u, play.Level.bariersGenerated);
        Assert.Equal(new[] { 27f, 24f, 21f, 18f, 15f, 12f }, heights);
        Assert.Equal(41f, play.Ball.Transform.Position.Y);
        Assert.Equal(1, play.Game.Store.GetInt("maxLevel"));
        Assert.Equal(20, play.World.FindComponent<ObjectPoolBehavior>()!.objectPoolList.Sum(p => p.poolQueue.Count));
    }

    [Fact]
    public void TheBallFallsCappedAtFourThenBouncesCappedAtSixAndAHalf()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        var step = play.World.Time.FixedDeltaTime;
        // The speed gained in one physics step, plus a rounding margin: a reading may exceed the
        // cap of 4 by the gravity of a single step.
        var slack = -GameScene.Gravity.Y * step + 1e-3f;

        var fastestFall = 0f;
        // The condition also samples the speed on each check, so the maximum covers the whole fall
        // up to the first bump.
        Assert.True(play.Host.RunUntil(() =>
        {
            fastestFall = MathF.Max(fastestFall, play.Body.Velocity.Length());
            return play.Player.IsWasBumped;
        }, 600));
        Assert.InRange(fastestFall, 3.9f, 4f + slack);

        var fastestRise = 0f;
        // Read at the moment of the bump, so the rise is measured from the contact height.
        var lowest = play.Ball.Transform.Position.Y;
        var highest = lowest;
        for (var i = 0; i < 60; i++)
        {
            play.Host.RunFrame();
            fastestRise = MathF.Max(fastestRise, play.Body.Velocity.Y);
            highest = MathF.Max(highest, play.Ball.Transform.Position.Y);
        }
        Assert.InRange(fastestRise, 6f, 6.5f + 1e-3f);
        // A bounce rises about one platform spacing.
        Assert.InRange(highest - lowest, 2.5f, 3.2f);
    }

    [Fact]
    public void ABarrierIsRecycledOnlyOnceTheBallIsStrictlyBelowItAndTheNextIsLaidThreeLower()
    {
        var play = new PlayLoop();
        // A kinematic body without gravity stays where MoveBallTo puts it, so the comparison with
        // the barrier's height is exact.
        play.Body.IsKinematic = true;
        play.Body.UseGravity = false;
        var top = play.LiveBarriers().MaxBy(b => b.Transform.Position.Y)!;

        // Level with the barrier at 27 is not yet below it; the 0.01 further down in the next step
        // is what triggers the recycling.
        play.MoveBallTo(27f);
        play.Host.RunFrame();
        Assert.True(top.SceneObject.ActiveSelf);
        Assert.Equal(6u, play.Level.bariersGenerated);

        play.MoveBallTo(26.99f);
        play.Host.RunFrame();
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.Same(play.World.FindComponent<ObjectPoolBehavior>()!.SceneObject, top.SceneObject.Parent);
        Assert.Equal(7u, play.Level.bariersGenerated);
        var heights = play.LiveBarriers().Select(b => b.Transform.Position.Y).ToList();
        // The seventh barrier: 27 - 6 × 3 = 9.
        Assert.Contains(9f, heights);
        // An upper bound, not an equality: the pool may hand out a copy that is still on the
        // tower, and moving it to the new step leaves its old one empty.
        Assert.True(heights.Count <= 6);
    }

    [Fact]
    public void AnEnemyHitWithLivesLeftPutsTheBallBackHigherAfterOneSecond()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Enemy });
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());

        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 600));
        var stoppedAt = play.Ball.Transform.Position;
        Assert.Equal(4, play.Lives);

        // Two frames short of the second the ball must not have moved, and two frames later it
        // must be back. This pins the delay from both sides while allowing for the frame in which
        // the hit was noticed.
        play.Host.RunFrames(play.Frames(1.0) - 2);
        Assert.True(play.Body.IsKinematic);
        Assert.Equal(stoppedAt, play.Ball.Transform.Position);

        play.Host.RunFrames(2);
        Assert.InRange(play.Ball.Transform.Position.Y, stoppedAt.Y + 4.4f, stoppedAt.Y + 4.5f);
        Assert.True(play.Ball.GetComponent<BallHold>()!.IsHolding);

        play.TapTheGame();
        Assert.False(play.Body.IsKinematic);
        Assert.True(play.Body.UseGravity);
    }

    [Fact]
    public void TheLastLifeShowsTheGameOverPanelAfterOneAndAHalfSeconds()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Enemy });
        // Set before the ball falls, so that the first hit takes the count from 1 to 0 and leads
        // to the panel instead of a put-back.
        DataController.Instance!.HealthSystem_dz.HealthLifes = 1;
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        var panel = play.Player.panelGameOver!;

        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 600));
        Assert.Equal(0, play.Lives);
        play.Host.RunFrames(play.Frames(1.5) - 2);
        Assert.False(panel.ActiveSelf);
        play.Host.RunFrames(2);
        Assert.True(panel.ActiveSelf);

        // Well past the one second after which a ball with lives left is put back, it must still
        // be stopped.
        play.Host.RunFrames(120);
        Assert.True(play.Body.IsKinematic);
    }

    [Fact]
    public void LandingOnTheFinishRaisesTheLevelAfterOneAndAHalfSecondsOnATallerTower()
    {
        var play = new PlayLoop();
        var levels = new List<uint>();
        // Subscribed before any further frame runs, because the expected list starts with level 1
        // itself and not just with the rise to 2.
        play.Level.OnCurrentLevelChange += levels.Add;
        play.Host.RunFrame();
        // Below the lowest step at 3, so by the time the ball lands all nine barriers have been
        // laid and recycled.
        play.MoveBallTo(1.5f);

        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300));
        Assert.Empty(play.LiveBarriers());
        Assert.Equal(9u, play.Level.bariersGenerated);
        play.Host.RunFrames(play.Frames(1.5) - 2);
        Assert.Equal(1u, play.Level.CurrentLevel);
        play.Host.RunFrames(2);

        Assert.Equal(2u, play.Level.CurrentLevel);
        Assert.Equal(new uint[] { 1, 2 }, levels);
        // A level adds 10 to the tower's centre and to its Y scale, which raises the top by 20,
        // from 30 to 50. The ball starts 11 above the top, hence 61 below.
        Assert.Equal(new Vector3(0, 25, 0), play.Tower.Transform.Position);
        Assert.Equal(new Vector3(1, 25, 1), play.Tower.Transform.LocalScale);
        Assert.Equal(2, play.Game.Store.GetInt("maxLevel"));
        Assert.Equal(15u, play.Level.totaltNumberOfBariers);
        Assert.Equal(61f, play.Ball.Transform.Position.Y);
        Assert.Contains("Next level move = 2", play.Game.Log.Lines);
        // The same total as after a first start: moving on to another level must neither drain the
        // pool nor add to it.
        Assert.Equal(20, play.World.FindComponent<ObjectPoolBehavior>()!.objectPoolList.Sum(p => p.poolQueue.Count));
    }

    [Fact]
    public void ASceneLoadedAtBestLevelFiveGrowsTheTowerByFortyAtOnce()
    {
        var play = new PlayLoop(bestLevel: 5);

        Assert.Equal(5u, play.Level.CurrentLevel);
        // Four levels above the first at 10 each: 15 + 40 = 55. The top is twice that, 110, with
        // the camera 1 and the ball 11 above it.
        Assert.Equal(new Vector3(0, 55, 0), play.Tower.Transform.Position);
        Assert.Equal(55f, play.Tower.Transform.LocalScale.Y);
        Assert.Equal(110f, play.Level.TowerTop);
        Assert.Equal(121f, play.Ball.Transform.Position.Y);
        Assert.Equal(111f, play.Level.mainCamera!.Transform.Position.Y);
        Assert.Equal(35u, play.Level.totaltNumberOfBariers);
    }

    [Fact]
    public void TheCountdownReleasesTheBallAfterThreeWaitsAndStandsStillUnderPause()
    {
        var play = new PlayLoop(countdown: true);
        var countdown = CountdownController.instance!;
        Assert.True(countdown.countDownPanel!.ActiveSelf);
        Assert.Equal("3", countdown.countDownTxt!.Text);
        Assert.Equal("Get ready!", countdown.startNowTxt!.Text);
        Assert.True(play.Body.IsKinematic);

        play.Host.RunFrames(play.Frames(1.0));
        Assert.Equal("2", countdown.countDownTxt.Text);
        // Near zero, as under a pause: 600 frames add only about a hundred-thousandth of a second
        // of game time, so a countdown that ignored the time scale would show here.
        play.World.Time.TimeScale = 0.000001f;
        play.Host.RunFrames(600);
        Assert.Equal("2", countdown.countDownTxt.Text);
        Assert.True(play.Body.IsKinematic);

        play.World.Time.TimeScale = 1f;
        play.Host.RunFrames(play.Frames(1.0));
        Assert.Equal("1", countdown.countDownTxt.Text);
        play.Host.RunFrames(play.Frames(1.0) - 2);
        Assert.True(play.Body.IsKinematic);
        play.Host.RunFrames(2);
        Assert.False(play.Body.IsKinematic);
        Assert.False(countdown.countDownPanel.ActiveSelf);
    }

    [Fact]
    public void ACollectedCardAddsExactlyOnePoint()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        var points = DataController.Instance!.PointsSystem;
        var card = play.World.Instantiate(GameTemplates.Cards()[0]);
        // The card hangs at 39.5, straight in the ball's path. At a capped speed of 4 the ball
        // falls about 6 in the 1.5 seconds, from 41 to about 35, so it stays clear of the first
        // barrier at 27 and of any card there.
        card.Transform.Position = play.Ball.Transform.Position - new Vector3(0, 1.5f, 0);
        var before = points.BonusCards;

        play.Host.RunFrames(play.Frames(1.5));

        Assert.Equal(before + 1, points.BonusCards);
        Assert.False(card.IsAlive);
    }

    [Fact]
    public void ARecycledPlatformPutsItsUntouchedCardBackInThePool()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        // A platform draws its card with its first frame on the tower, so BonusCard is not settled
        // before this.
        play.Host.RunFrame();
        var top = play.LiveBarriers().MaxBy(b => b.Transform.Position.Y)!;
        var spawner = top.GetComponent<BonusCardAppearenceController>()!;
        var card = spawner.BonusCard ?? ForceCard(play, spawner);
        var pool = ObjectPoolBehavior.instance!;
        // Counted once the card is out, since ForceCard may itself take cards from the pool and
        // put them back.
        var sparesBefore = pool.SpareCount(card.TemplateKey);

        play.Body.IsKinematic = true;
        play.MoveBallTo(top.Transform.Position.Y - 0.5f);
        play.Host.RunFrame();

        Assert.False(top.SceneObject.ActiveSelf);
        // Put away, not destroyed: inactive (so out of the physics) under the pool, the next card drawn.
        Assert.True(card.IsAlive);
        Assert.False(card.ActiveInHierarchy);
        Assert.Same(pool.Transform, card.Transform.Parent);
        Assert.DoesNotContain(play.World.Physics.Colliders, c => c.SceneObject == card && c.IsActiveAndEnabled);
        Assert.Equal(sparesBefore + 1, pool.SpareCount(card.TemplateKey));
        Assert.Null(spawner.BonusCard);
    }

    // Re-lays the platform until its draw gives it a card (about one platform in four has one).
    private static SceneObject ForceCard(PlayLoop play, BonusCardAppearenceController spawner)
    {
        // No frame runs in this loop: switching the platform off and on makes it draw again at
        // once. At one chance in four, 200 misses in a row are practically impossible, so the
        // exception below points to a broken draw, not bad luck.
        for (var i = 0; i < 200 && spawner.BonusCard is null; i++)
        {
            spawner.SceneObject.SetActive(false);
            spawner.SceneObject.SetActive(true);
        }
        return spawner.BonusCard ?? throw new InvalidOperationException("no card in 200 draws");
    }
}
