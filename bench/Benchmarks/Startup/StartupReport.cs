namespace Benchmarks;

/// <summary>
/// Start-up of the game in one process: the first run is cold (its code compiles as it goes), the others warm.
/// Run with: dotnet run -c Release --project bench/Benchmarks -- startup [runs] [frames per second, 0 unpaced]
/// </summary>
public static class StartupReport
{
    public static int Run(int runs, int framesPerSecond)
    {
        var results = new List<StartupResult>();
        for (int i = 0; i < runs; i++)
        {
            var r = StartupRun.Once(framesPerSecond, warmUp: Environment.GetEnvironmentVariable("STARTUP_NO_WARMUP") != "1");
            results.Add(r);
            Print(i == 0 ? "cold" : "warm" + i, r);
        }
        return results.All(r => r.Reached) ? 0 : 1;
    }

    public static void Print(string label, StartupResult r)
    {
        Console.WriteLine(r.Line(label));
        Console.WriteLine("       worst frame: " + r.WorstFrameTop);
        if (r.WorstFrameLog.Length > 0) Console.WriteLine("       its log: " + r.WorstFrameLog);
        Console.WriteLine("       SDK types: " + r.SdkTop);
        Console.WriteLine("       warm-up: " + r.WarmUp);
        foreach (var frame in r.SlowFrames) Console.WriteLine("       over 16 ms: " + frame);
        if (r.Diagnosis.Length > 0) Console.WriteLine("       last facade lines: " + r.Diagnosis);
    }
}
