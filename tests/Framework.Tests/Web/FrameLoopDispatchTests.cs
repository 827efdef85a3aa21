/*
 * Downloads a file from the local backend while the test steps the component host by hand, so the
 * moment each event is raised can be observed. Handlers on Update and LateUpdate mark when a frame
 * is open, and every download event checks that mark and the thread before it is recorded.
 */
using System.Diagnostics;
using Framework.Tests.Analytics;
using Framework.Tests.Core;
using Lumora.Veyra;
using Lumora.Web;
using PublisherBackend;

namespace Framework.Tests.Web;

/// <summary>A download inside the running framework: its events arrive with the component host's frames.</summary>
public class FrameLoopDispatchTests : CoreTestBase, IClassFixture<BackendFixture>
{
    private readonly PublisherBackendFixture backend;

    public FrameLoopDispatchTests(BackendFixture fixture)
    {
        backend = fixture.Backend;
        backend.Reset();
        _ = Host;
        // The namespace test matches whole names, which is why the Android namespace needs an
        // entry besides its parent.
        global::Core.ServiceTypeFilter = t => t.Assembly == typeof(ComponentHostService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
        UseBuiltInConfig("{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true}}");
    }

    [Fact]
    public void Outcome_and_progress_are_raised_by_frames_on_the_main_thread()
    {
        var started = new List<bool>();
        global::Core.Initialize(started.Add);
        Assert.Equal([true], started);
        var mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<string>();
        // True only between the two handlers below, so an event raised during the sleep or from a
        // worker thread fails in Note.
        var inFrame = false;
        global::Core.ComponentHost!.Update += () => inFrame = true;
        global::Core.ComponentHost!.LateUpdate += () => inFrame = false;

        var destination = Path.Combine(Root, "frame", "sample.png");
        var download = new FileDownloadRequest(backend.Server.Url("/files/images/sample.png").ToString(), destination, 2000);
        void Note(string what)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(inFrame, what + " was raised outside a frame");
            frames.Add(what);
        }
        download.DownloadProgressChanged += () => Note("progress");
        download.Succeded += () => Note("succeeded");
        download.Executed += () => Note("executed");

        download.StartDownload();
        var watch = Stopwatch.StartNew();
        while (!download.Completed)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the download did not end");
            Thread.Sleep(5);
            // The transfer may finish during the sleep, but completion must not show until Step
            // runs a frame.
            Assert.False(download.Completed);
            Host.Step();
        }

        // Progress may come any number of times, so it is filtered out and only the order of the
        // two closing events is fixed.
        Assert.Equal(["succeeded", "executed"], frames.Where(f => f != "progress"));
        Assert.Contains("progress", frames);
        Assert.True(File.Exists(destination));
    }
}
