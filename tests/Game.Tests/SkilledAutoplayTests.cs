using Quorvel.Ads;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests;

/// <summary>
/// The soak: a hundred levels at a middling skill, a few minutes, so it runs only when asked for:
/// TOWERDROP_SOAK=1.
/// </summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public const string Switch = "TOWERDROP_SOAK";

    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"the soak plays a hundred levels: set {Switch}=1 to run it";
    }
}

/// <summary>The built-in player below full skill: it meets every path of the play loop, and plays on for long without leaking.</summary>
public class SkilledAutoplayTests
{
    private readonly ITestOutputHelper output;

    public SkilledAutoplayTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void AMiddlingPlayerBouncesHitsEnemiesAndIsPutBackWithinAFewThousandFrames()
    {
        // Deeper levels lay more enemy platforms.
        var run = new SkilledPlay(0.5f, bestLevel: 20);
        var met = run.PlayUntil(t => t.Bounces > 0 && t.EnemyHits > 0 && t.Restores > 0, 6000);
        output.WriteLine(run.Tally.ToString());
        Assert.True(met, run.Tally.ToString());
    }

    /// <summary>
    /// At a low skill the built-in player loses all its lives again and again. It goes on as a player
    /// would: Continue while the panel offers it, watching the game's own advert, else the menu, where it
    /// waits for its lives, the clock moving with the frames, and Play; and it wins levels after that.
    /// </summary>
    [Fact]
    public void ALowSkillPlayerGoesOnAfterItsGameOversAndWinsAgainOnceItsLivesAreBack()
    {
        var run = new SkilledPlay(0.2f, advertising: new HouseAdvertising());
        var met = run.PlayUntil(t => t.Continues > 0 && t.FramesWithoutLives > 0 && t.WinsAfterWaitingForLives > 0, 2_000_000);
        output.WriteLine(run.Tally.ToString());
        Assert.True(met, run.Tally.ToString());
        // Two continues a scene visit, then the menu.
        Assert.True(run.Tally.GameOvers > run.Tally.Continues, run.Tally.ToString());
        Assert.DoesNotContain(run.Play.Game.Log.Lines, l => l.Contains(RewardedAdvertListener.NOT_READY_LINE, StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameSkillPlaysTheSameRun()
    {
        static string Run(float skill)
        {
            var run = new SkilledPlay(skill);
            run.PlayUntil(_ => false, 3000);
            var p = run.Play.Ball.Transform.Position;
            return $"{run.Tally} at {p} level {run.Play.Level.CurrentLevel}";
        }

        var first = Run(0.4f);
        Assert.Equal(first, Run(0.4f));
        Assert.NotEqual(first, Run(0.8f));
    }

    [SoakFact]
    public void ALowSkillPlayerKeepsWinningLevelsThroughItsGameOversForLong()
    {
        var run = new SkilledPlay(0.2f, advertising: new HouseAdvertising());
        var done = run.PlayUntil(t => t.LevelsWon >= 15, 20_000_000);
        output.WriteLine(run.Tally.ToString());
        Assert.True(done, run.Tally.ToString());
        Assert.True(run.Tally.GameOvers > 5 && run.Tally.WinsAfterWaitingForLives > 5, run.Tally.ToString());
    }

    [SoakFact]
    public void AHundredLevelsAtHalfSkillPlayOnWithoutGrowthOrFault()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A player who puts the game away until every life is back: the hours of waiting are no part of
        // what this run is for (the low-skill run above waits them out).
        var run = new SkilledPlay(0.5f, advertising: new HouseAdvertising(), putsTheGameAway: true);
        var done = run.PlayUntil(t => t.LevelsWon >= 100, 3_000_000);
        var tally = run.Tally;
        output.WriteLine($"{tally} ({clock.Elapsed.TotalSeconds:F1} s)");
        Assert.True(done, tally.ToString());
        Assert.True(tally.Bounces > 0 && tally.EnemyHits > 0 && tally.Restores > 0 && tally.GameOvers > 0, tally.ToString());
        Assert.True(tally.CardsTaken > 0 && tally.Bankings > 0 && tally.PointsBanked > 0, tally.ToString());
        // The first levels may still make what stays (splat marks, a card's look); after that the count holds.
        var settled = tally.ObjectsAtLevelStart.Skip(10).ToList();
        Assert.True(settled.Max() <= settled[0], $"live objects grew from {settled[0]} to {settled.Max()}");
    }
}
