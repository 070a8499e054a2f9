namespace Quorvel.Bench;

/// <summary>Timed loops in a real window.</summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("window bench: not ready");
        return 1;
    }
}
