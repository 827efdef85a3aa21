/*
 * Provokes each kind of download failure and checks that the asset request ends once, with the
 * right status, and leaves no file or metadata behind. Failures supplies the cases, and the single
 * test turns the case's name into a backend fault rule, a missing path, a cancel or a full disk
 * before it starts the load. The framework is started first, so its clean-up cannot touch what a
 * case plants in the cache.
 */
using Framework.Tests.Analytics;
using Lumora.Assets;
using PublisherBackend.Faults;

namespace Framework.Tests.Assets;

/// <summary>How each way a download can fail ends an asset request, against the backend's fault rules.</summary>
public class FailureStatusTests : AssetsTestBase, IClassFixture<BackendFixture>
{
    /// <summary>
    /// Large enough to be interrupted: the rules that act after 1024 bytes hit an unfinished body,
    /// and at 32 KiB per second the cancel case has about eight seconds to step in.
    /// </summary>
    private const int Size = 256 * 1024;

    public FailureStatusTests(BackendFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Each row holds the name the switch selects by, the expected status, and a fragment the error
    /// text must contain.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "missing file", AssetsRequestStatusCode.BadWebRequest, "404" },
        { "server error", AssetsRequestStatusCode.ServerError, "503" },
        { "stall", AssetsRequestStatusCode.UnknownError, "Request timed out." },
        { "drop before the answer", AssetsRequestStatusCode.BadWebRequest, "" },
        { "drop in the body", AssetsRequestStatusCode.UnknownError, "" },
        { "cancel", AssetsRequestStatusCode.ClientClosedRequest, "Client closed the request." },
        { "disk full", AssetsRequestStatusCode.NoSpaceOnDisk, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_ends_the_request_with_its_status_and_leaves_nothing_cached(string failure, int status, string error)
    {
        Serve("big.bin", Size);
        var path = failure == "missing file" ? "none.bin" : "big.bin";
        // The timeout of 500 ms lies between the two pauses used below: the stall of 5000 ms
        // exceeds it, while the 200 ms before the drop in the body does not.
        Assert.True(Start(ConfigJson(timeout: 500, moreResources: Resource("big", path))));
        switch (failure)
        {
            case "server error": Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, Status = 503 }); break;
            case "stall": Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 1024, DelayMs = 5000 }); break;
            case "drop before the answer": Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, Abort = true }); break;
            // The pause lets the answer's head arrive first: a reset drops whatever the client has not read yet.
            case "drop in the body": Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 1024, DelayMs = 200, Abort = true }); break;
            case "cancel": Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 32 * 1024 }); break;
            case "disk full":
                if (!File.Exists("/dev/full")) return;
                Directory.CreateDirectory(Persistent("AssetBundles"));
                // The transfer writes to ".big.partial" first, so linking that name to /dev/full
                // makes the download's own write fail for lack of space.
                File.CreateSymbolicLink(Persistent("AssetBundles/.big.partial"), "/dev/full");
                break;
        }
        var finished = 0;

        var request = Assets.LoadBundle("big", _ => finished++);
        if (failure == "cancel")
        {
            // Waits for the first bytes, so that the cancel hits a transfer that is really under
            // way.
            Assert.True(Pump(() => request.Progress > 0));
            request.CancelDownload();
        }
        var transfer = ((AssetRequest)request).FileDownloadRequest!;
        // Both must have ended before the files are checked: after a cancel the request is done at
        // once, but the transfer finishes later and with a different status.
        Assert.True(Pump(() => request.IsDone && transfer.IsDone), "the request never ended");

        Assert.False(request.IsSuccessful);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(1, finished);
        Assert.Contains(error, request.Error);
        Assert.Equal(AssetRequestState.Idle, request.State);
        Assert.False(Assets.IsDownloadingResource("big"));
        Assert.False(Assets.IsResourceUpToDate("big"));
        Assert.False(File.Exists(Persistent("AssetBundles/big")));
        Assert.False(File.Exists(Persistent("AssetBundles/big.meta")));
        if (failure == "cancel") Assert.Equal(AssetsRequestStatusCode.WebRequestCanceled, transfer.StatusCode);
    }
}
