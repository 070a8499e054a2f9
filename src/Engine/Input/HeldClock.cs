using Quorvel.Engine.Services;

namespace Quorvel.Engine.Input;

/// <summary>
/// A UTC clock that shows one reading for a whole frame, set at the frame's start: a recording takes
/// the device clock's reading there, a replay gives back the recorded one. Reads inside a frame then
/// never differ between the run and its replay, however often they happen.
/// </summary>
public sealed class HeldClock : IClock
{
    public HeldClock(long startTicks)
    {
        UtcTicks = startTicks;
    }

    public long UtcTicks { get; set; }
}
