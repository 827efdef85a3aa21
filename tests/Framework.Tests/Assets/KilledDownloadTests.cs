/*
 * Starts downloads in a child process, kills that process part way, then checks that a start in
 * this process treats both resources as absent and fetches them again. The child gets the data
 * root and the server address as arguments, so what it leaves on disk is what the second run
 * finds. The server is slowed down for the first half and released before the second.
 */
using System.Diagnostics;
using System.Globalization;
using Framework.Tests.Analytics;
using Lumora.Assets;
using PublisherBackend.Faults;

namespace Framework.Tests.Assets;

/// <summary>A process killed in the middle of its downloads leaves nothing a later run takes for a cached file.</summary>
public class KilledDownloadTests : AssetsTestBase, IClassFixture<BackendFixture>
{
    private const int Size = 1024 * 1024;

    public KilledDownloadTests(BackendFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void A_run_killed_mid_download_is_followed_by_a_run_that_downloads_again()
    {
        var big = Serve("big.bin", Size);
        var big2 = Serve("big2.bin", Size + 1);
        // At 256 KiB per second a 1 MiB file needs about four seconds, which leaves time to see
        // some progress and kill the child before it finishes.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 256 * 1024 });

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AssetsProbe.dll"));
        psi.ArgumentList.Add(Root);
        psi.ArgumentList.Add(FilesUrl);
        using (var child = Process.Start(psi)!)
        {
            var reached = 0f;
            var watch = Stopwatch.StartNew();
            // The time limit is tested between lines, because ReadLine blocks until the child
            // writes or closes its output.
            while (watch.Elapsed < TimeSpan.FromSeconds(30) && reached < 0.2f)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) break;
                Assert.DoesNotContain("failed", line);
                Assert.DoesNotContain("done", line);
                if (line.StartsWith("progress ", StringComparison.Ordinal))
                    reached = float.Parse(line["progress ".Length..], CultureInfo.InvariantCulture);
            }
            // SIGKILL: no handler of the child runs.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // Below 0.2 the child ended or timed out too early; above 0.99 the kill may have come
            // after a finished download.
            Assert.InRange(reached, 0.2f, 0.99f);
        }

        Backend.Faults.Clear();
        Assert.True(Start(ConfigJson(moreResources: Resource("big", "big.bin"))));
        var temporaryUrl = FileUrl("big2.bin");
        Assert.False(Assets.IsResourceUpToDate("big"));
        Assert.False(Assets.IsTemporaryResourceUpToDate(temporaryUrl, 1));
        Assert.Null(Assets.GetCachedTemporaryResourcePath(temporaryUrl));
        Assert.False(File.Exists(Persistent("AssetBundles/big")));

        IAssetFileDownloadRequest? configured = null, temporary = null;
        Assets.DownloadResource("big", null, r => configured = r, r => configured = r);
        Assets.DownloadTemporaryResource(temporaryUrl, 1, null, r => temporary = r, r => temporary = r);
        Assert.True(Pump(() => configured is not null && temporary is not null));

        Assert.True(configured!.IsSuccessful, configured.Error);
        Assert.True(temporary!.IsSuccessful, temporary.Error);
        Assert.Equal(big, File.ReadAllBytes(Persistent("AssetBundles/big")));
        Assert.Equal(big2, File.ReadAllBytes(temporary.DestinationPath));
        // One request came from the killed child and one from this run, so a count of 1 would mean
        // that a leftover was accepted.
        Assert.Equal(2, Downloads("big.bin"));
        Assert.Equal(2, Downloads("big2.bin"));
    }
}
