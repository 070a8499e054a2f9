using BenchmarkDotNet.Running;
using Quorvel.Bench;

// bench sim     : BenchmarkDotNet, headless simulation and physics
// bench window  : timed loops in a real window (needs a display): game frame, plain raylib, bare swap
// bench startup : time from process start to the first drawn frame of the game (needs a display)
// bench play    : frame times of the game as played, in a window, by the built-in player (needs a display)
var mode = args.Length > 0 ? args[0] : "sim";
var rest = args.Skip(1).ToArray();
return mode switch
{
    "sim" => RunSimulation(rest),
    "window" => WindowBench.Run(rest),
    "startup" => StartupBench.Run(rest),
    "play" => PlayBench.Run(rest),
    _ => Usage(),
};

static int RunSimulation(string[] rest)
{
    BenchmarkRunner.Run<SimulationBenchmarks>(args: rest);
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Bench [sim [BenchmarkDotNet options] | window [frames] | startup [runs] [launcher] | play [seconds]]");
    return 2;
}
