using Quorvel.Helpers.PrefsHelper;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel.Gameplay.Health;

/// <summary>
/// The lives budget: the count, the stamp from which the next regenerated life is counted, and the
/// infinite-lives mode. Saves itself after every change; raises no events (readers poll it).
/// All stamps are UTC ticks of the device clock; the game's time scale does not touch them.
/// </summary>
public sealed class HealthSystem_dz
{
    private long infinityLifesDueTime;
    private bool isInfinityLifes;
    private long timeOfHealthChange;
    private int healthLifes;

    /// <summary>True once <see cref="Initialize"/> has run on this object.</summary>
    public bool IsInitialize { get; private set; }

    /// <summary>The count; writes are clamped to 0 … max, and a real change stamps now and saves.</summary>
    public int HealthLifes
    {
        get => healthLifes;
        set
        {
            var clamped = Math.Clamp(value, 0, DataController.MaxHealth);
            if (clamped == healthLifes)
                return;
            healthLifes = clamped;
            timeOfHealthChange = GameRuntime.NowTicks;
            PrefsHelper.SetHealth_DZ(this);
        }
    }

    public bool IsInfinityLifes => isInfinityLifes;

    public long InfinityLifesDueTime
    {
        get => infinityLifesDueTime;
        set => infinityLifesDueTime = value;
    }

    public long TimeOfHealthChange
    {
        get => timeOfHealthChange;
        set => timeOfHealthChange = value;
    }

    /// <summary>Switches the infinite-lives mode; starting it fills the lives and runs for <paramref name="infinityTime"/> seconds.</summary>
    public void SetIsInfinityLife(bool state, int infinityTime)
    {
        if (!isInfinityLifes && state)
        {
            infinityLifesDueTime = GameRuntime.NowTicks + infinityTime * TimeSpan.TicksPerSecond;
            HealthLifes = DataController.MaxHealth;
        }
        else
        {
            infinityLifesDueTime = 0;
        }
        isInfinityLifes = state;
        PrefsHelper.SetHealth_DZ(this);
    }

    /// <summary>Adds <paramref name="lifes"/> (clamped), moves the stamp to <paramref name="initTime"/> and saves, always.</summary>
    public void InitLifes(int lifes, long initTime)
    {
        healthLifes = (int)Math.Clamp((long)healthLifes + lifes, 0, DataController.MaxHealth);
        timeOfHealthChange = initTime;
        PrefsHelper.SetHealth_DZ(this);
    }

    public bool CanPlayGame() => healthLifes > 0 || isInfinityLifes;

    /// <summary>
    /// Catches up with the time that passed while the game was closed: whole regeneration periods
    /// come back at once (the part of a period already run carries over), a refill time already
    /// reached fills the lives, and an infinite period that ended is switched off. Runs once.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialize)
            return;
        IsInitialize = true;

        var now = GameRuntime.NowTicks;
        if (isInfinityLifes)
        {
            if (infinityLifesDueTime < now)
                SetIsInfinityLife(false, 0);
            if (isInfinityLifes)
                return;
        }
        CreditWholePeriods();
    }

    /// <summary>
    /// Gives back every whole regeneration period since the stamp at once, up to the maximum: the stamp
    /// moves by whole periods only, so the part of a period already run counts towards the next life;
    /// a refill time already reached fills the lives, stamped now. Used at load for the time the game
    /// was closed, and while running for a frame that comes after a suspension (a closed laptop lid).
    /// Leaves the infinite mode to the caller.
    /// </summary>
    public void CreditWholePeriods()
    {
        var now = GameRuntime.NowTicks;
        var settings = DataController.GameplaySettings;
        var max = settings.maxLifes;
        var period = settings.lifeRegenirationTimeSeconds;
        if (healthLifes == max)
            return;

        var refillTicks = Math.Round(((long)max - healthLifes) * (period / 60.0) * TimeSpan.TicksPerMinute, MidpointRounding.ToEven);
        if (IsLater(timeOfHealthChange, refillTicks, now))
        {
            var elapsedSeconds = (now - timeOfHealthChange) / (double)TimeSpan.TicksPerSecond;
            var periods = (int)Math.Clamp(Math.Truncate(elapsedSeconds / period), int.MinValue, int.MaxValue);
            InitLifes(periods, MovedStamp(timeOfHealthChange, periods, period));
        }
        else
        {
            HealthLifes = max;
        }
    }

    /// <summary>
    /// The stamp moved by whole periods. The product is formed in 64 bits or more: in 32 bits a clock some
    /// 68 years behind the stamp wraps it and throws the stamp decades forward, so no life ever comes back.
    /// The result stays a date, so the record can always be read again.
    /// </summary>
    internal static long MovedStamp(long stamp, int periods, int periodSeconds)
    {
        var moved = stamp + (Int128)periods * periodSeconds * TimeSpan.TicksPerSecond;
        return (long)Int128.Clamp(moved, 0, DateTime.MaxValue.Ticks);
    }

    /// <summary>Whether stamp + span (ticks) is strictly later than now, without overflowing.</summary>
    private static bool IsLater(long stamp, double span, long now)
    {
        var gap = (double)now - stamp;
        // Far apart, doubles decide safely; close by, compare exactly in whole ticks.
        if (Math.Abs(span - gap) > 1e6)
            return span > gap;
        return stamp + (long)span > now;
    }

    internal HealthRecord ToRecord() => new()
    {
        infinityLifesDueTime = infinityLifesDueTime,
        isInfinityLifes = isInfinityLifes,
        timeOfHealthChange = timeOfHealthChange,
        healthLifes = healthLifes,
    };

    internal static HealthSystem_dz FromRecord(HealthRecord record) => new()
    {
        infinityLifesDueTime = record.infinityLifesDueTime,
        isInfinityLifes = record.isInfinityLifes,
        timeOfHealthChange = record.timeOfHealthChange,
        healthLifes = record.healthLifes,
    };

    /// <summary>Both stamps name a real date (0001-01-01 to 9999-12-31).</summary>
    internal static bool StampsAreDates(HealthRecord record) =>
        IsDate(record.infinityLifesDueTime) && IsDate(record.timeOfHealthChange);

    private static bool IsDate(long ticks) => ticks >= 0 && ticks <= DateTime.MaxValue.Ticks;
}
