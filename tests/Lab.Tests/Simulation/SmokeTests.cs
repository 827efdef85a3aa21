/*
 * Runs a ten-minute session three times on one simulator and prints each run's time and result.
 * The first and third calls get equal arguments. The test passes as long as nothing throws.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Lab.Tests.Simulation;

public class SmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void Runs()
    {
        using var sim = new SessionSimulator();
        var plan = new LabPlan { Seed = 3, Configurations = [new LabConfiguration("a", "{\"KestrelInterstitialInterval\":\"3\"}")], Player = new PlayerModel { SessionMinutesSpread = 0, SessionMinutesMedian = 10 } };
        for (var i = 0; i < 3; i++)
        {
            var w = Stopwatch.StartNew();
            var r = sim.Run(plan, 0, i % 2);
            output.WriteLine(w.Elapsed.TotalMilliseconds + " ms");
            output.WriteLine(JsonSerializer.Serialize(r));
        }
    }
}
