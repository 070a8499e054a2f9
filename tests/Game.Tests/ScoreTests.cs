using System.Text.RegularExpressions;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The level's score: platforms passed, runs of them in one fall, the saved bests and the result card.</summary>
public class ScoreTests
{
    private static readonly string[] Ordinary = { "BarrierOneGap", "BarrierTwoGaps", "BarrierWideGap" };

    // Steps: a digit drops the ball through that many platforms in one fall without a touch; "b" bounces it
    // on the platform under it. Then the level's score, its longest run, and what the popup beside the ball says.
    [Theory]
    [InlineData("1", 10, 1, "+10")]
    [InlineData("3", 60, 3, "+30 ×3")]              // 10 + 20 + 30
    [InlineData("2b1", 40, 2, "+10")]               // the bounce starts the run again
    [InlineData("1b1b1", 30, 1, "+10")]
    [InlineData("b3", 60, 3, "+30 ×3")]             // a bounce before the first platform changes nothing
    [InlineData("b", 0, 0, null)]
    [InlineData("4b2", 130, 4, "+20 ×2")]           // 10+20+30+40, then 10+20
    public void ScoreAndComboFollowThePlatformsPassedInEachFall(string steps, int score, int bestCombo, string? popup)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.Host.RunFrame();
        foreach (var step in steps)
        {
            if (step == 'b')
                Bounce(play);
            else
                DropThrough(play, step - '0');
        }

        var counter = ScoreCounter.instance!;
        Assert.Equal(score, counter.Score);
        Assert.Equal(bestCombo, counter.BestCombo);
        Assert.Equal("Score " + score, HudScore(play));
        var shown = play.Game.Named("ComboPlate").ActiveSelf;
        Assert.Equal(popup is not null, shown);
        if (popup is not null)
            Assert.Equal(popup, Text(play, "ComboText"));
    }

    [Fact]
    public void ThePopupFadesOutOnItsOwn()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.Host.RunFrame();
        DropThrough(play, 1);
        Assert.True(play.Game.Named("ComboPlate").ActiveSelf);
        Assert.True(play.Host.RunUntil(() => !play.Game.Named("ComboPlate").ActiveSelf, play.Frames(ComboPopup.ShowSeconds + 0.5)));
    }

    [Fact]
    public void ThePlatformsAboveARestoreAreNotPaidTwice()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "EnemyArcLong" } });
        play.Host.RunFrame();
        DropThrough(play, 1);
        var secondHeight = play.BarrierUnderBall().Transform.Position.Y;
        DropThrough(play, 1);
        var counter = ScoreCounter.instance!;
        Assert.Equal(30, counter.Score);

        // The ball falls onto the red arc of the third platform and is put back 4.5 higher, over the second.
        var enemy = play.BarrierUnderBall();
        play.MoveBallTo(enemy.Transform.Position.Y + 1f);
        play.TurnFirstSectorUnderBall(enemy);
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300), "the ball never touched the red arc");
        var stoppedAt = play.Ball.Transform.Position.Y;
        Assert.True(play.Host.RunUntil(() => play.Hold.IsHolding, play.Frames(2)), "the ball was not put back");
        Assert.True(play.Ball.Transform.Position.Y > secondHeight, "the restore did not lift the ball over the platform passed");
        // The put-back ball waits for the player; a tap lets it fall where it is.
        play.TapTheGame();
        Assert.False(play.Hold.IsHolding);

        // Down again past the second platform's height and onto the arc once more.
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 300), "the ball never came down again");
        Assert.InRange(play.Ball.Transform.Position.Y, stoppedAt - 0.1f, stoppedAt + 0.1f);
        Assert.Equal(30, counter.Score);
        Assert.Equal(0, counter.Combo);

        // The run after the restore starts from one.
        DropThrough(play, 1);
        Assert.Equal(40, counter.Score);
    }

    [Fact]
    public void TheFinishEndsTheLevelsScoreAndTheNextLevelStartsFromNothing()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.Host.RunFrame();
        DropThrough(play, 2);
        Bounce(play);
        FallOntoTheFinish(play);

        var counter = ScoreCounter.instance!;
        // 10 + 20, then the last seven in one fall: 10 + 20 + ... + 70.
        Assert.Equal(30 + 280, counter.Score);
        Assert.Equal(7, counter.BestCombo);
        Assert.Equal(counter.Score, counter.Result!.Score);
        var timeAtFinish = counter.Seconds;
        play.Host.RunFrames(play.Frames(1.0));
        Assert.Equal(310, counter.Score);
        Assert.Equal(timeAtFinish, counter.Seconds);

        Assert.True(play.Host.RunUntil(() => play.Level.CurrentLevel == 2, play.Frames(1)));
        Assert.Equal(0, counter.Score);
        Assert.Null(counter.Result);
        Assert.Equal("Score 0", HudScore(play));
        Assert.False(play.Game.Named("ResultCard").ActiveSelf);
        DropThrough(play, 1);
        Assert.Equal(10, counter.Score);
    }

    // Stored bests before (null: none), then the finish of level 1 in one fall (450 points, a run of 9):
    // what is stored after, and whether the card says "New best!".
    [Theory]
    [InlineData(null, null, 450, 9, true)]
    [InlineData(0, 0, 450, 9, true)]
    [InlineData(449, 12, 450, 12, true)]
    [InlineData(450, 9, 450, 9, false)]           // a tie is not a new best
    [InlineData(5000, 3, 5000, 9, false)]         // a lower score keeps the best; the run still counts on its own
    [InlineData(-7, -1, 450, 9, true)]            // damaged: taken for no best, with a warning each
    public void TheBestScoreAndComboAreSavedOnlyWhenBeatenAndSurviveARestart(int? bestScore, int? bestCombo, int scoreAfter, int comboAfter, bool newBest)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary }, before: g =>
        {
            if (bestScore is { } s)
                g.Store.SetInt("bestScore", s);
            if (bestCombo is { } c)
                g.Store.SetInt("bestCombo", c);
        });
        play.Host.RunFrame();
        FallOntoTheFinish(play);

        Assert.Equal(450, ScoreCounter.instance!.Score);
        Assert.Equal(scoreAfter, play.Game.Store.GetInt("bestScore"));
        Assert.Equal(comboAfter, play.Game.Store.GetInt("bestCombo"));
        Assert.Equal(newBest, play.Game.Named("ResultNewBest").ActiveSelf);
        var damaged = bestScore < 0;
        Assert.Equal(damaged, play.Game.Log.Lines.Any(l => l.Contains("\"bestScore\" cannot be used (it held -7", StringComparison.Ordinal)));
        Assert.Equal(damaged, play.Game.Log.Lines.Any(l => l.Contains("\"bestCombo\" cannot be used (it held -1", StringComparison.Ordinal)));

        // The game started again from the same save (level 2, once built): a score of one platform at a time is no new best.
        Assert.True(play.Host.RunUntil(() => play.Level.CurrentLevel == 2, play.Frames(2)));
        var again = new PlayLoop(options: new GameOptions { Barriers = Ordinary }, store: play.Game.Store);
        again.Host.RunFrame();
        Assert.Equal(2u, again.Level.CurrentLevel);
        Assert.Equal(scoreAfter, Quorvel.Save.SettingsController.instance!.BestScoreGet());
        for (var i = 0; i < again.Level.totaltNumberOfBariers; i++)
        {
            DropThrough(again, 1);
            if (i + 1 < again.Level.totaltNumberOfBariers)
                Bounce(again);
        }
        FallOntoTheFinish(again);
        Assert.Equal(10 * (int)again.Level.totaltNumberOfBariers, ScoreCounter.instance!.Score);
        Assert.False(again.Game.Named("ResultNewBest").ActiveSelf);
        Assert.Equal(scoreAfter, again.Game.Store.GetInt("bestScore"));
        Assert.Equal(comboAfter, again.Game.Store.GetInt("bestCombo"));
        Assert.DoesNotContain(again.Game.Log.Lines, l => l.Contains("cannot be used", StringComparison.Ordinal));
    }

    [Fact]
    public void TheResultCardShowsTheLevelPlayedByTheBuiltInPlayerDuringTheWait()
    {
        var play = new PlayLoop(countdown: true, options: new GameOptions { Autoplay = true });
        var card = play.Game.Named("ResultCard");
        var points = DataController.Instance!.PointsSystem;
        var cardsAtStart = points.BonusCards;
        Assert.False(card.ActiveSelf);
        Assert.True(play.Host.RunUntil(() => card.ActiveSelf, play.Frames(120)), "level 1 was never finished");

        var counter = ScoreCounter.instance!;
        Assert.True(counter.Score >= 10 * play.Level.totaltNumberOfBariers, $"a score of {counter.Score} for {play.Level.totaltNumberOfBariers} platforms");
        // The banner above the card names the level.
        Assert.Equal("Level 1", Text(play, "BannerLevel"));
        Assert.Equal(counter.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(play, "ResultScoreValue"));
        Assert.Equal("×" + counter.BestCombo, Text(play, "ResultComboValue"));
        Assert.Equal((points.BonusCards - cardsAtStart).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(play, "ResultCardsValue"));
        Assert.Matches(new Regex("^[0-9]+:[0-5][0-9]$"), Text(play, "ResultTimeValue"));
        Assert.Equal(LevelResultCard.Clock(counter.Seconds), Text(play, "ResultTimeValue"));
        // The countdown's 3 s are not the level's time.
        Assert.True(counter.Seconds > 1 && counter.Seconds < play.World.Time.Time - 3, $"{counter.Seconds} s of {play.World.Time.Time}");
        Assert.Equal("Score", Text(play, "ResultScoreLabel"));
        Assert.Equal("Best combo", Text(play, "ResultComboLabel"));
        Assert.Equal("Cards", Text(play, "ResultCardsLabel"));
        Assert.Equal("Time", Text(play, "ResultTimeLabel"));
        Assert.True(play.Game.Named("ResultNewBest").ActiveSelf);
        Assert.Equal("New best!", Text(play, "ResultNewBest"));
        Assert.Equal(counter.Score, play.Game.Store.GetInt("bestScore"));

        // It stays for the wait and no longer.
        Assert.True(play.Host.RunUntil(() => !card.ActiveSelf, play.Frames(2)));
        Assert.Equal(2u, play.Level.CurrentLevel);
    }

    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(7.99, "0:07")]
    [InlineData(60.0, "1:00")]
    [InlineData(754.5, "12:34")]
    [InlineData(-1.0, "0:00")]
    public void TheCardsTimeIsMinutesAndSeconds(double seconds, string shown) => Assert.Equal(shown, LevelResultCard.Clock(seconds));

    /// <summary>Holds the ball and lowers it past the next <paramref name="count"/> platforms, a frame each: a fall with no touch.</summary>
    private static void DropThrough(PlayLoop play, int count)
    {
        play.Body.IsKinematic = true;
        play.Body.UseGravity = false;
        for (var i = 0; i < count; i++)
        {
            play.MoveBallTo(play.BarrierUnderBall().Transform.Position.Y - 0.1f);
            play.Host.RunFrames(2);
        }
    }

    /// <summary>Lets the ball fall onto a solid part of the platform under it and holds it again once they touch.</summary>
    private static void Bounce(PlayLoop play)
    {
        var platform = play.BarrierUnderBall();
        play.MoveBallTo(platform.Transform.Position.Y + 1f);
        play.TurnFirstSectorUnderBall(platform);
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        var ball = play.Ball.GetComponent<SphereCollider>()!;
        var slab = platform.GetComponent<AnnulusSectorCollider>()!;
        Assert.True(play.Host.RunUntil(() => play.World.Physics.AreTouching(ball, slab), play.Frames(2)), "the ball never touched the platform");
        // Held once it is on its way up, so the push of the bounce is spent.
        Assert.True(play.Host.RunUntil(() => play.Body.Velocity.Y > 0, play.Frames(1)), "the ball did not bounce");
        play.Body.Velocity = System.Numerics.Vector3.Zero;
        play.Body.IsKinematic = true;
        play.Body.UseGravity = false;
    }

    /// <summary>Lets the ball go just over the finish (past every platform left) and waits for the landing.</summary>
    private static void FallOntoTheFinish(PlayLoop play)
    {
        play.MoveBallTo(1.5f);
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        Assert.True(play.Host.RunUntil(() => ScoreCounter.instance!.Result is not null, play.Frames(2)), $"the ball never landed on the finish");
    }

    private static string HudScore(PlayLoop play) => Text(play, "ScoreLabel") + " " + play.Game.Named("ScoreNumber").GetComponent<NumberDigits>()!.Text;

    private static string Text(PlayLoop play, string name) => play.Game.Named(name).GetComponent<TextWidget>()!.Text;
}
