using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>Saved values that no play can make (a clock decades off, a best level out of reach) still start a game that works.</summary>
public class SavedValuesOutOfRangeTests
{
    [Theory]
    [InlineData(69)]  // k × period no longer fits in 32 bits: it used to wrap and throw the stamp 68 years ahead
    [InlineData(150)]
    public void ADeviceClockDecadesBehindTheLivesStampStillGivesLivesBackWithTime(int yearsAhead)
    {
        var game = new GameFixture();
        var stamp = GameFixture.Start.AddYears(yearsAhead).Ticks;
        game.Store.SetString("Health_dz", GameFixture.LivesRecord(0, false, stamp, 2));

        game.StartGame();
        var lives = DataController.Instance!.HealthSystem_dz;

        // Every whole period "before" the stamp was taken back; the stamp moved back with them, to within a
        // period of now, so the next life comes in at most one period.
        Assert.Equal(0, lives.HealthLifes);
        Assert.InRange(lives.TimeOfHealthChange, game.Now - GameFixture.Minutes(10), game.Now + GameFixture.Minutes(10));

        // The next start, twenty minutes on, gives lives back.
        var later = new GameFixture();
        later.Clock.UtcTicks = game.Now + GameFixture.Minutes(20);
        later.Store.SetString("Health_dz", game.Store.GetString("Health_dz"));
        later.StartGame();
        Assert.InRange(DataController.Instance!.HealthSystem_dz.HealthLifes, 1, 2);
    }

    [Theory]
    [InlineData(-1, 1, 1, true)]           // used to give level 0
    [InlineData(-4, 1, 1, true)]           // used to wrap to level 4294967293
    [InlineData(int.MinValue, 1, 1, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(7, 7, 7, false)]
    [InlineData(1000, 1000, 1000, false)]  // the highest level the game builds
    [InlineData(1001, 1, 1, true)]
    [InlineData(int.MaxValue, 1, 1, true)]
    public void AStoredBestLevelOutOfReachStartsASafeLevel(int stored, uint level, int storedAfter, bool logged)
    {
        var play = new PlayLoop(bestLevel: stored);

        Assert.Equal(level, play.Level.CurrentLevel);
        Assert.Equal(30f + 20f * (level - 1), play.Level.TowerTop);
        Assert.Equal(6u, play.Level.bariersGenerated);
        Assert.Equal(storedAfter, play.Game.Store.GetInt("maxLevel"));
        var warnings = play.Game.Log.Lines.Count(l => l.Contains("\"maxLevel\"", StringComparison.Ordinal));
        Assert.Equal(logged ? 1 : 0, warnings);
        if (logged)
            Assert.Contains(play.Game.Log.Lines, l => l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // And the level plays: the ball falls onto the first platform below it.
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped || play.Body.IsKinematic, 600));
    }
}
