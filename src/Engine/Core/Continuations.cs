using System.Collections.Concurrent;

namespace Quorvel.Engine.Core;

/// <summary>What a continuation waits for before it goes on.</summary>
public sealed class Wait
{
    private Wait(double seconds, bool unscaled, Func<bool>? until)
    {
        Seconds = seconds;
        Unscaled = unscaled;
        Until = until;
    }

    public double Seconds { get; }

    public bool Unscaled { get; }

    public Func<bool>? Until { get; }

    // A wait holds no state of its own run, so one per length serves every continuation: the few
    // lengths a game uses are made once, not at every yield.
    private const int KeptLengths = 256;
    private static readonly ConcurrentDictionary<(double Seconds, bool Unscaled), Wait> Timed = new();

    /// <summary>Waits this many seconds of game time (stretched by the time scale).</summary>
    public static Wait ForSeconds(double seconds) => TimedWait(seconds, unscaled: false);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait ForUnscaledSeconds(double seconds) => TimedWait(seconds, unscaled: true);

    private static Wait TimedWait(double seconds, bool unscaled)
    {
        if (Timed.TryGetValue((seconds, unscaled), out var kept))
            return kept;
        var made = new Wait(seconds, unscaled, null);
        if (Timed.Count < KeptLengths)
            Timed.TryAdd((seconds, unscaled), made);
        return made;
    }

    /// <summary>Checks the condition once per frame and goes on when it holds.</summary>
    public static Wait ForCondition(Func<bool> condition) => new(0, false, condition);
}

/// <summary>A running piece of timed work owned by a component.</summary>
public sealed class Continuation
{
    internal Continuation(Component owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait?> Routine { get; }

    internal Wait? Current { get; set; }

    internal double ResumeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs continuations in the continuation step of each frame (after Update, before LateUpdate).</summary>
public sealed class ContinuationRunner
{
    private readonly World world;
    private readonly List<Continuation> running = new();

    internal ContinuationRunner(World world)
    {
        this.world = world;
    }

    public int Count => running.Count;

    internal Continuation Start(Component owner, IEnumerator<Wait?> routine)
    {
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"{owner} is not active and enabled, so it cannot start a continuation.");
        var continuation = new Continuation(owner, routine);
        running.Add(continuation);
        Advance(continuation);
        return continuation;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in running)
        {
            if (c.Owner == owner)
                c.IsRunning = false;
        }
    }

    internal void RunStep()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsRunning && IsDue(c))
                Advance(c);
        }
        running.RemoveAll(c => !c.IsRunning);
    }

    private bool IsDue(Continuation c)
    {
        var wait = c.Current;
        if (wait is null)
            return true;
        if (wait.Until is not null)
            return wait.Until();
        var now = wait.Unscaled ? world.Time.UnscaledTime : world.Time.Time;
        // A hair of slack so that sixty frames of 1/60 s count as one second despite rounding.
        return now + 1e-9 >= c.ResumeAt;
    }

    private void Advance(Continuation c)
    {
        if (!c.Owner.IsActiveAndEnabled || c.Owner.DestroyRequested || c.Owner.SceneObject.IsBeingDestroyed)
        {
            c.IsRunning = false;
            return;
        }
        if (!c.Routine.MoveNext())
        {
            c.IsRunning = false;
            return;
        }
        var wait = c.Routine.Current;
        c.Current = wait;
        if (wait is not null && wait.Until is null)
            c.ResumeAt = (wait.Unscaled ? world.Time.UnscaledTime : world.Time.Time) + wait.Seconds;
    }
}
