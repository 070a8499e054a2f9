using System.Diagnostics;
using Quorvel.Bench;

// The whole bench, one line per figure:
//   Bench          full mode: several runs of everything, medians (under two minutes)
//   Bench --quick  fewer runs and shorter loops, the default window size only, for CI (about 30 s)
//   Bench --long   also ten minutes of play in a window, for the growth of memory
// The window and start-up figures need a display; without one they say so and are left out.
if (args.Length > 0 && args[0] == FloorWindow.Argument)
    return FloorWindow.Run(args[1..]);
var quick = args.Contains("--quick");
var longRun = args.Contains("--long");
var unknown = args.Where(a => a is not ("--quick" or "--long")).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine($"bench: unknown argument {unknown[0]}");
    Console.Error.WriteLine("usage: Bench [--quick] [--long]");
    return 2;
}

var plan = (quick ? BenchPlan.Quick : BenchPlan.Full) with { Long = longRun };
var clock = Stopwatch.StartNew();
try
{
    // The load of the machine when the bench starts: figures taken beside other work read slower.
    var load = File.Exists("/proc/loadavg") ? $", load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}" : "";
    Console.WriteLine($"bench ({(quick ? "quick" : "full")}), {Environment.ProcessorCount} cores{load}, {Environment.OSVersion}, .NET {Environment.Version}");
    ProcessBench.EndToEnd(plan);
    SimulationBench.Run(plan);
    ProcessBench.PeakMemory(plan);
    ProcessBench.RecordingMemory(plan);
    // One process holds one window: the game's windows and the floor's are processes of their own.
    WindowBench.Run(plan);
    StartupBench.Run(plan);
}
catch (BenchFailure e)
{
    Console.Error.WriteLine($"bench: {e.Message}");
    return 1;
}
Console.WriteLine($"bench done in {clock.Elapsed.TotalSeconds:0} s");
return 0;
