/*
 * Checks impression delivery across process deaths by running a separate probe program against a
 * backend that fails half of the posts. Several runs share one storage folder and are killed after
 * a random time; a last run is left to finish and must print "done". The records the backend
 * received are then read back and reduced to first arrivals, which must be exactly 0 to count - 1
 * in order. Repeats are allowed and only measured for the output line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using PublisherBackend;
using PublisherBackend.Faults;
using Xunit.Abstractions;

namespace Sdk.Tests.Trackers;

/// <summary>
/// Impression records survive a failing server and kill -9 of the game at random points: all arrive, in order.
/// The full run is set by IMPRESSION_RELIABILITY_COUNT and IMPRESSION_RELIABILITY_KILLS (default 300 and 6).
/// </summary>
public sealed class ImpressionDeliveryReliabilityTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Every_record_arrives_in_order_through_failures_and_kills()
    {
        var count = Setting("IMPRESSION_RELIABILITY_COUNT", 300);
        var kills = Setting("IMPRESSION_RELIABILITY_KILLS", 6);
        // The fallback seed lies between 0 and 65535 and is printed at the end. Setting it again
        // repeats the kill times and the backend's fault seed, though not the timing of the
        // processes.
        var seed = Setting("IMPRESSION_RELIABILITY_SEED", Environment.TickCount & 0xffff);
        var random = new Random(seed);
        await using var backend = await PublisherBackendFixture.StartAsync(o =>
        {
            // Leaves room for repeated deliveries: 300 impressions give a limit of 2200 records.
            o.MaxRecordsPerKind = count * 4 + 1000;
            o.MaxRecordedBytes = 1L << 31;
            o.FaultRandomSeed = seed;
        });
        // Half of the posts fail: a quarter drop the connection, a quarter are answered 503.
        backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Abort = true, Fraction = 0.25 });
        // One third, because this rule only gets the posts the first one let through: 1/3 of the
        // remaining 3/4 is the intended quarter of the total.
        backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Status = 503, Fraction = 1.0 / 3 });
        // One folder for all runs, so each run continues from what the killed one left on disk;
        // the random name keeps test runs apart.
        var root = Path.Combine(Path.GetTempPath(), "tracker-reliability", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            var finishedEarly = 0;
            for (var k = 0; k < kills; k++)
            {
                using var child = Start(root, backend.BaseAddress, count);
                // Waits 150 to 899 ms. A run that ends within that time is counted and not killed.
                if (child.WaitForExit(random.Next(150, 900))) finishedEarly++;
                else child.Kill();
                // Kill only requests the end, so this waits until the process is gone before the
                // next one opens the same folder.
                child.WaitForExit();
            }
            using (var last = Start(root, backend.BaseAddress, count))
            {
                // Reading begins before the wait, since a child that fills the output pipe would
                // otherwise block and never exit.
                var stdout = last.StandardOutput.ReadToEndAsync();
                Assert.True(last.WaitForExit(TimeSpan.FromMinutes(30)), "the last run did not finish");
                Assert.Equal("done", (await stdout).Trim());
            }

            var records = JsonNode.Parse(await backend.Client.GetStringAsync("/inspect/impression-data"))!.AsArray();
            var ids = records.Select(r => (string)r!["body"]!["auctionId"]!).ToList();
            // At least once and in order: each record arrives first after every earlier one; a kill can make the
            // last few delivered records come again, never a later one before an earlier one.
            var firstSeen = ids.Select(Number).Distinct().ToList();
            // Distinct keeps the first occurrence of each number, so 0,1,2,1,2,3 passes as
            // 0,1,2,3, while a lost or overtaking record breaks the sequence.
            Assert.Equal(Enumerable.Range(0, count), firstSeen);
            var faults = backend.Received.Get(PublisherBackend.Recording.RecordKind.Faults).Count;
            var longestRepeat = 0;
            // Counts consecutive records at or below the highest number so far. For 0,1,2,1,2,3
            // the run grows to 2 at the second 2 and returns to 0 at 3.
            for (int i = 1, max = Number(ids[0]), run = 0; i < ids.Count; i++)
            {
                var n = Number(ids[i]);
                run = n <= max ? run + 1 : 0;
                longestRepeat = Math.Max(longestRepeat, run);
                max = Math.Max(max, n);
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {count} impressions, {kills} kills ({finishedEarly} runs ended first), {ids.Count} posts recorded "
                + $"({ids.Count - count} repeats, longest run of repeats {longestRepeat}), {faults} failed posts, {watch.Elapsed.TotalSeconds:F1} s"));
        }
        finally
        {
            // A folder that is missing or still in use must not replace the test's own result with
            // a cleanup error.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Skips the four-character prefix of the id and parses the rest as the impression's number.
    /// </summary>
    private static int Number(string id) => int.Parse(id.AsSpan(4), CultureInfo.InvariantCulture);

    /// <summary>
    /// An unset variable and one that is not a whole number both give the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static Process Start(string root, Uri backend, int count)
    {
        // Output can only be redirected when the shell is not used to start the process.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TrackerProbe.dll"));
        psi.ArgumentList.Add("deliver");
        psi.ArgumentList.Add(root);
        psi.ArgumentList.Add(backend.ToString());
        psi.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        return Process.Start(psi)!;
    }
}
