using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;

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
    [InlineData(1000, 1000, 1000, false)]  // the tallest tower
    [InlineData(1001, 1001, 1001, false)]  // reached by play: it used to be taken for damage
    [InlineData(1003, 1003, 1003, false)]
    [InlineData(50_000_000, 50_000_000, 50_000_000, false)]
    [InlineData(SettingsController.HighestLevel, SettingsController.HighestLevel, SettingsController.HighestLevel, false)]
    [InlineData(SettingsController.HighestLevel + 1, 1, 1, true)]
    [InlineData(int.MaxValue, 1, 1, true)]
    public void AStoredBestLevelOutOfReachStartsASafeLevel(int stored, uint level, int storedAfter, bool logged)
    {
        var play = new PlayLoop(bestLevel: stored);

        Assert.Equal(level, play.Level.CurrentLevel);
        Assert.Equal(TowerTopAt(level), play.Level.TowerTop);
        Assert.Equal(6u, play.Level.bariersGenerated);
        Assert.Equal(storedAfter, play.Game.Store.GetInt("maxLevel"));
        var warnings = play.Game.Log.Lines.Count(l => l.Contains("\"maxLevel\"", StringComparison.Ordinal));
        Assert.Equal(logged ? 1 : 0, warnings);
        if (logged)
            Assert.Contains(play.Game.Log.Lines, l => l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // And the level plays: the ball falls onto the first platform below it.
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped || play.Body.IsKinematic, 600));
    }

    [Theory]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(1003)]
    [InlineData(50_000_000)]
    public void ABestLevelWonPastTheOldLimitIsKeptByTheNextStart(int stored)
    {
        var play = new PlayLoop(bestLevel: stored);
        play.WinLevel();
        var won = (uint)stored + 1;
        Assert.Equal(won, play.Level.CurrentLevel);
        Assert.Equal(TowerTopAt(won), play.Level.TowerTop);
        play.Game.Store.ForgetWrites();

        var again = new PlayLoop(store: play.Game.Store);

        Assert.Equal(won, again.Level.CurrentLevel);
        Assert.Equal(TowerTopAt(won), again.Level.TowerTop);
        Assert.Equal((int)won, again.Game.Store.GetInt("maxLevel"));
        Assert.DoesNotContain(again.Game.Log.Lines, l => l.Contains("\"maxLevel\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last level on the tallest tower, played by the built-in player from its top: the ball bounces on
    /// the platforms all the way down, the finish takes it, and the count stays at the last level, which
    /// the next start keeps.
    /// </summary>
    [Fact]
    public void TheLastLevelIsPlayedDownTheTallestTowerAndWonWithoutLeavingTheSavesRange()
    {
        var play = new PlayLoop(bestLevel: SettingsController.HighestLevel, options: new GameOptions { Autoplay = true, AutoplaySkill = 0.9f });
        var builds = 0;
        LevelController.onLevelTransition += () => builds++;
        var effects = play.Ball.GetComponent<Quorvel.Ball.BallEffects>()!;
        var lowestBounce = float.PositiveInfinity;
        var bounces = 0;
        var lastBounce = float.PositiveInfinity;

        // The fall down 20,000 units at the speed cap takes about 3,100 seconds of play.
        var won = play.Host.RunUntil(() =>
        {
            if (effects.LastBounceHeight != lastBounce)
            {
                bounces++;
                lastBounce = effects.LastBounceHeight;
                lowestBounce = MathF.Min(lowestBounce, lastBounce);
            }
            return builds > 0;
        }, play.Frames(8000));

        Assert.True(won, $"not won: the ball is at {play.Ball.Transform.Position.Y} after {bounces} bounces, {play.Lives} lives");
        Assert.True(bounces > 100 && lowestBounce < 30f, $"{bounces} bounces, the lowest at {lowestBounce}");
        Assert.Equal((uint)SettingsController.HighestLevel, play.Level.CurrentLevel);
        Assert.Equal(TowerTopAt(LevelController.TallestTowerLevel), play.Level.TowerTop);
        Assert.Equal(SettingsController.HighestLevel, play.Game.Store.GetInt("maxLevel"));

        var again = new PlayLoop(store: play.Game.Store);
        Assert.Equal((uint)SettingsController.HighestLevel, again.Level.CurrentLevel);
    }

    /// <summary>The tower grows 20 a level up to the tallest tower's level and stays so after it.</summary>
    private static float TowerTopAt(uint level) => 30f + 20f * (Math.Min(level, LevelController.TallestTowerLevel) - 1);
}
