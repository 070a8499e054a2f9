/*
 * Checks the lives model through the record it keeps in the store: what loading makes of a
 * missing, old, full or unreadable record, and what each change writes back. A test makes its
 * GameFixture first, because the static PrefsHelper works on that fixture's store and clock. It
 * then seeds a record if it needs one, loads the model with GetHealth_DZ, and compares both the
 * model and the stored text. The store's write counter shows whether a step really saved.
 */
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Game.Tests;

public class LivesModelTests
{
    /// <summary>
    /// Must be the key GetHealth_DZ reads, or the seeded records would go unnoticed and the model
    /// would load as on a first run.
    /// </summary>
    private const string Key = "Health_dz";

    [Fact]
    public void FirstRunStoresAFullLivesRecordStampedAtLoad()
    {
        var game = new GameFixture();

        var model = PrefsHelper.GetHealth_DZ();

        Assert.Equal(5, model.HealthLifes);
        Assert.Equal(game.Now, model.TimeOfHealthChange);
        Assert.True(model.IsInitialize);
        // LivesRecord takes the infinite period's due time, its flag, the stamp of the last change
        // and the count, in that order.
        Assert.Equal(GameFixture.LivesRecord(0, false, game.Now, 5), game.Store.GetString(Key));
    }

    // 5 lives at most, one back every 10 minutes; the record holds 2 lives stamped `ago` minutes
    // before the load (negative: the device clock is now earlier than the stamp).
    [Theory]
    [InlineData(25, 4, -5)]       // two whole periods back; the 5 minutes run carry over
    [InlineData(30, 5, 0)]        // the refill time is now: full, stamped now
    [InlineData(45, 5, 0)]        // refill time passed: full, stamped now
    [InlineData(9.99, 2, -9.99)]  // not a whole period yet
    [InlineData(-5, 2, 5)]        // clock set back less than a period: nothing changes
    [InlineData(-15, 1, 5)]       // set back one to two periods: one life taken back, stamp one period earlier
    [InlineData(-45, 0, 5)]       // set back four periods: the count stops at 0, stamp four periods earlier
    public void CatchUpAtLoad(double ago, int lives, double stampMinutesFromNow)
    {
        var game = new GameFixture();
        // The stamp moves by whole periods only, which keeps the part already waited. With 25
        // minutes ago, two periods give 2 + 2 = 4 lives and move the stamp 20 minutes on, to 5
        // minutes before now.
        var stamp = game.Now - GameFixture.Minutes(ago);
        game.Store.SetString(Key, GameFixture.LivesRecord(0, false, stamp, 2));
        // Clears the count of the seeding write above, so that only writes made by the load are
        // counted.
        game.Store.ForgetWrites();

        var model = PrefsHelper.GetHealth_DZ();

        Assert.Equal(lives, model.HealthLifes);
        Assert.Equal(game.Now + GameFixture.Minutes(stampMinutesFromNow), model.TimeOfHealthChange);
        Assert.Equal(GameFixture.LivesRecord(0, false, model.TimeOfHealthChange, lives), game.Store.GetString(Key));
        // The load saves once in each row, even where the count and stamp stay as they were; a
        // full record, tested next, is not written.
        Assert.Equal(1, game.Store.WritesOf(Key));
    }

    [Fact]
    public void AFullRecordIsLeftAsItIs()
    {
        var game = new GameFixture();
        // Ninety minutes is nine periods, yet the old stamp stays, because with 5 lives there is
        // nothing to catch up.
        var stamp = game.Now - GameFixture.Minutes(90);
        var record = GameFixture.LivesRecord(0, false, stamp, 5);
        game.Store.SetString(Key, record);
        game.Store.ForgetWrites();

        var model = PrefsHelper.GetHealth_DZ();

        Assert.Equal(stamp, model.TimeOfHealthChange);
        Assert.Equal(0, game.Store.WritesOf(Key));
    }

    [Fact]
    public void AnInfinitePeriodThatEndedWhileClosedIsSwitchedOffThenCaughtUp()
    {
        var game = new GameFixture();
        // The infinite period ended a minute ago, but the catch-up counts from the stamp 25
        // minutes back: two periods give 2 + 2 = 4 lives and a stamp 20 minutes later.
        var lost = game.Now - GameFixture.Minutes(25);
        game.Store.SetString(Key, GameFixture.LivesRecord(game.Now - GameFixture.Minutes(1), true, lost, 2));

        var model = PrefsHelper.GetHealth_DZ();

        Assert.False(model.IsInfinityLifes);
        Assert.Equal(0, model.InfinityLifesDueTime);
        Assert.Equal(4, model.HealthLifes);
        Assert.Equal(GameFixture.LivesRecord(0, false, lost + GameFixture.Minutes(20), 4), game.Store.GetString(Key));
    }

    [Fact]
    public void ARunningInfinitePeriodSkipsTheCatchUp()
    {
        var game = new GameFixture();
        var due = game.Now + GameFixture.Minutes(10);
        // 500 minutes would refill the lives many times over, so a count still at 1 shows that the
        // catch-up was skipped. Play is allowed by the infinite flag, not by the count.
        var record = GameFixture.LivesRecord(due, true, game.Now - GameFixture.Minutes(500), 1);
        game.Store.SetString(Key, record);

        var model = PrefsHelper.GetHealth_DZ();

        Assert.True(model.IsInfinityLifes);
        Assert.Equal(1, model.HealthLifes);
        Assert.True(model.CanPlayGame());
        Assert.Equal(record, game.Store.GetString(Key));
    }

    [Theory]
    [InlineData(3, 3, false)]    // unchanged: no stamp, no store
    [InlineData(-3, 0, true)]
    [InlineData(15, 5, true)]
    [InlineData(4, 4, true)]
    public void WritingTheCountClampsAndStoresOnlyRealChanges(int written, int expected, bool stored)
    {
        var game = new GameFixture();
        var model = PrefsHelper.GetHealth_DZ();
        model.HealthLifes = 3;
        var stampBefore = model.TimeOfHealthChange;
        // Moves the clock off the stamp set by the write of 3; otherwise a renewed stamp would
        // equal the old one and the last check could not tell them apart.
        game.Clock.Advance(TimeSpan.FromMinutes(2));
        game.Store.ForgetWrites();

        model.HealthLifes = written;

        Assert.Equal(expected, model.HealthLifes);
        // The comparison is with the clamped count: 15 becomes 5, which differs from 3, so it is
        // stored and stamped.
        Assert.Equal(stored ? 1 : 0, game.Store.WritesOf(Key));
        Assert.Equal(stored ? game.Now : stampBefore, model.TimeOfHealthChange);
    }

    [Fact]
    public void InitLifesAddsClampsAndAlwaysStores()
    {
        var game = new GameFixture();
        var model = PrefsHelper.GetHealth_DZ();
        game.Store.ForgetWrites();

        // Unlike setting HealthLifes, this adds to the count and takes the stamp from the caller.
        // Adding 0 to 5 changes no life but still stores the new stamp; then 5 − 9 stops at 0, and
        // 0 + int.MaxValue stops at 5.
        model.InitLifes(0, 1234);
        Assert.Equal((5, 1234L), (model.HealthLifes, model.TimeOfHealthChange));
        model.InitLifes(-9, 99);
        Assert.Equal(0, model.HealthLifes);
        model.InitLifes(int.MaxValue, 99);
        Assert.Equal(5, model.HealthLifes);
        Assert.Equal(3, game.Store.WritesOf(Key));
    }

    [Fact]
    public void InfiniteModeFillsLivesAndEndsWithADueTimeOfZero()
    {
        var game = new GameFixture();
        var model = PrefsHelper.GetHealth_DZ();
        model.HealthLifes = 0;
        Assert.False(model.CanPlayGame());

        // The length is in seconds: 1800 puts the due time 30 minutes from now. Switching on also
        // refills the count from 0 to 5.
        model.SetIsInfinityLife(true, 1800);

        Assert.True(model.IsInfinityLifes);
        Assert.True(model.CanPlayGame());
        Assert.Equal(5, model.HealthLifes);
        Assert.Equal(game.Now + GameFixture.Minutes(30), model.InfinityLifesDueTime);
        Assert.Equal(GameFixture.LivesRecord(model.InfinityLifesDueTime, true, game.Now, 5), game.Store.GetString(Key));

        // The count can still drop during the infinite period, where it does not block play. Once
        // the mode is switched off below, the 0 counts again and play is refused.
        model.HealthLifes = 0;
        Assert.True(model.CanPlayGame());

        model.SetIsInfinityLife(false, 0);
        Assert.Equal((false, 0L), (model.IsInfinityLifes, model.InfinityLifesDueTime));
        Assert.False(model.CanPlayGame());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"healthLifes\":\"three\"}")]
    [InlineData("{\"healthLifes\":3.5}")]
    [InlineData("{\"timeOfHealthChange\":-1,\"healthLifes\":2}")]
    [InlineData("{\"timeOfHealthChange\":3155378976000000000,\"healthLifes\":2}")]
    [InlineData("{\"infinityLifesDueTime\":9223372036854775807,\"isInfinityLifes\":true,\"healthLifes\":2}")]
    public void AnUnreadableRecordCountsAsMissingAndIsLoggedOnce(string stored)
    {
        var game = new GameFixture();
        game.Store.SetString(Key, stored);

        var model = PrefsHelper.GetHealth_DZ();

        // One bad member discards the whole record: rows that hold a readable count of 2 still
        // load as 5, and the fresh record overwrites the stored text.
        Assert.Equal(5, model.HealthLifes);
        Assert.Equal(GameFixture.LivesRecord(0, false, game.Now, 5), game.Store.GetString(Key));
        var line = Assert.Single(game.Log.Lines);
        Assert.Contains("Health_dz", line);
    }

    [Fact]
    public void AbsentMembersKeepFreshValuesAndUnknownOnesAreIgnored()
    {
        var game = new GameFixture();
        // The count is full, so no catch-up runs and the absent stamp stays at 0, where a missing
        // record would be stamped with the time of loading.
        game.Store.SetString(Key, "{\"healthLifes\":5,\"colour\":\"red\"}");

        var model = PrefsHelper.GetHealth_DZ();

        Assert.Equal((5, 0L, false), (model.HealthLifes, model.TimeOfHealthChange, model.IsInfinityLifes));
        Assert.Empty(game.Log.Lines);
    }
}
