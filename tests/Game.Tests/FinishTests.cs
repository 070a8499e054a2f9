/*
 * Drops the ball on the finish and checks that one win gives exactly one new level, whatever
 * happens in the 1.5 s before it. The ball turning kinematic is the sign that the wait has begun.
 * Tests then disturb it with a second contact, a pause or leaving the game, and read the result
 * from three places: the levels announced, the stored maxLevel and the log. Levels has to
 * subscribe before the frame that announces a level, or that entry is missed.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>Landing on the finish: the wait, the guards around it, and the level that follows.</summary>
public class FinishTests
{
    /// <summary>
    /// Start of the log line that goes with moving on a level; it is counted to show that this
    /// happened once or not at all.
    /// </summary>
    private const string NextLevelLine = "Next level move = ";

    [Fact]
    public void ASecondContactDuringTheWaitGivesStillOneLevel()
    {
        var play = new PlayLoop();
        var levels = Levels(play);
        play.Host.RunFrame();
        play.MoveBallTo(1.5f);
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300));

        // The ball comes loose and lands on the finish again, well inside the 1.5 s.
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        play.MoveBallTo(1.0f);
        Assert.True(play.Host.RunUntil(() => play.World.Physics.AreTouching(BallCollider(play), FinishCollider(play)), play.Frames(0.6)));
        // The second contact has happened and the level is still 1, so it fell inside the wait and
        // did not cut it short.
        Assert.Equal(1u, play.Level.CurrentLevel);

        Assert.True(play.Host.RunUntil(() => play.Level.CurrentLevel == 2, play.Frames(1.5)));
        // Long enough for a second wait, had the second contact started one.
        play.Host.RunFrames(play.Frames(2));

        Assert.Equal(new uint[] { 1, 2 }, levels);
        Assert.Single(play.Game.Log.Lines, l => l.StartsWith(NextLevelLine, StringComparison.Ordinal));
        Assert.Equal(2, play.Game.Store.GetInt("maxLevel"));
    }

    [Theory]
    [InlineData("the ball with its gravity off")]
    [InlineData("a body that is not the ball")]
    public void AContactThatCannotWinDoesNotBlockALaterWin(string what)
    {
        var play = new PlayLoop();
        var levels = Levels(play);
        play.Host.RunFrame();
        var finish = FinishCollider(play);
        Collider other;
        if (what == "a body that is not the ball")
        {
            // Freezes the real ball, so that only the stray body can reach the finish. The stray
            // comes down on the far side of the tower, at minus the ball's distance from the axis.
            play.Body.IsKinematic = true;
            var stray = play.World.CreateObject("Stray");
            stray.Transform.Position = new Vector3(0, 1.0f, -GameTemplates.BallRadiusFromAxis);
            other = stray.AddComponent<SphereCollider>();
            ((SphereCollider)other).Radius = GameScene.BallRadius;
            stray.AddComponent<Rigidbody>();
        }
        else
        {
            play.MoveBallTo(1.0f);
            play.Body.UseGravity = false;
            // With gravity off nothing would bring the ball down, so it is given a speed of 2
            // downwards to cover the distance from 1.0.
            play.Body.Velocity = new Vector3(0, -2f, 0);
            other = BallCollider(play);
        }

        Assert.True(play.Host.RunUntil(() => play.World.Physics.AreTouching(other, finish), play.Frames(1)), "it never reached the finish");
        play.Host.RunFrames(play.Frames(2));
        Assert.Equal(new uint[] { 1 }, levels);
        Assert.Equal(1, play.Game.Store.GetInt("maxLevel"));

        // The real point of the test: after the contact that did not count, an ordinary win must
        // still go through.
        play.WinLevel();
        Assert.Equal(new uint[] { 1, 2 }, levels);
        Assert.Equal(2, play.Game.Store.GetInt("maxLevel"));
    }

    [Fact]
    public void LeavingTheGameDuringTheWaitRecordsNothingEvenWhenThePlayerComesStraightBack()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        play.MoveBallTo(1.5f);
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300));

        // The wait is still running here, so a continuation left over from the old visit would
        // show up as a level 2 in the new one.
        play.Game.LeaveGameThroughPause();
        play.Game.ClickPlay();
        // Built at the end of the click's frame; its first frame, next, announces the level.
        Assert.Equal(SceneNames.GameScene, play.World.ActiveScene);
        var levels = Levels(play);

        play.Host.RunFrames(play.Frames(3));

        // The new visit announces its own start, and nothing else.
        Assert.Equal(new uint[] { 1 }, levels);
        Assert.Equal(1, play.Game.Store.GetInt("maxLevel"));
        Assert.DoesNotContain(play.Game.Log.Lines, l => l.StartsWith(NextLevelLine, StringComparison.Ordinal));
    }

    [Fact]
    public void APauseDuringTheWaitHoldsTheLevelUntilTheGameGoesOn()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        play.MoveBallTo(1.5f);
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300));
        play.Host.RunFrames(play.Frames(1.0));

        // At a millionth of normal speed, ten seconds of frames add only about 0.00001 s of game
        // time, so the wait hardly moves.
        play.World.Time.TimeScale = 0.000001f;
        play.Host.RunFrames(play.Frames(10));
        Assert.Equal(1u, play.Level.CurrentLevel);

        play.World.Time.TimeScale = 1f;
        // About 1.0 s of the 1.5 s was spent before the pause, which leaves 0.5 s; the extra frame
        // allows for rounding.
        Assert.True(play.Host.RunUntil(() => play.Level.CurrentLevel == 2, play.Frames(0.5) + 1));
    }

    [Fact]
    public void EveryNewLevelStartsWithTheCountdownAndTheLowerSpeedCap()
    {
        var play = new PlayLoop(countdown: true, options: new GameOptions { Barriers = new[] { "BarrierOneGap" } });
        var countdown = CountdownController.instance!;
        var ends = 0;
        countdown.onPreviewEnd += () => ends++;
        play.Host.RunFrames(play.Frames(3));
        Assert.Equal(1, ends);
        // Brings a solid sector under the ball so that it bounces and sets IsWasBumped. Only then
        // does finding the flag false on level 2 prove that it was reset.
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 600), "no bounce on level 1");

        play.WinLevel();

        Assert.Equal(2u, play.Level.CurrentLevel);
        Assert.False(play.Player.IsWasBumped);
        Assert.True(countdown.countDownPanel!.ActiveSelf);
        Assert.Equal("3", countdown.countDownTxt!.Text);
        // Stops two frames short of three seconds with the ball still held, then runs those two,
        // which pins the countdown's length to within a couple of frames.
        play.Host.RunFrames(play.Frames(3) - 2);
        Assert.True(play.Body.IsKinematic);
        play.Host.RunFrames(2);
        Assert.False(play.Body.IsKinematic);
        Assert.Equal(2, ends);

        // Falling from above the new tower top to its first barrier: capped at 4 until the first contact.
        var step = play.World.Time.FixedDeltaTime;
        // Allows the speed to pass the cap by what gravity adds in one physics step, plus a little
        // for rounding.
        var slack = -GameScene.Gravity.Y * step + 1e-3f;
        var fastest = 0f;
        Assert.True(play.Host.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, play.Body.Velocity.Length());
            return play.Player.IsWasBumped || play.Ball.Transform.Position.Y < play.Level.TowerTop - 10;
        }, play.Frames(10)));
        // The lower bound shows that the fall was long enough to reach the cap, the upper one that
        // the cap held.
        Assert.InRange(fastest, 3.9f, 4f + slack);
    }

    /// <summary>
    /// Returns a live list that goes on growing as levels are announced, so a test can take it
    /// early and compare it at the end.
    /// </summary>
    private static List<uint> Levels(PlayLoop play)
    {
        var levels = new List<uint>();
        play.Level.OnCurrentLevelChange += levels.Add;
        return levels;
    }

    private static Collider BallCollider(PlayLoop play) => play.Ball.GetComponent<SphereCollider>()!;

    /// <summary>
    /// Dead objects are filtered out, and Single fails if there is not exactly one live finish.
    /// </summary>
    private static Collider FinishCollider(PlayLoop play) =>
        play.World.Objects.Single(o => o.IsAlive && o.Name == "Finish").GetComponent<AnnulusSectorCollider>()!;
}
