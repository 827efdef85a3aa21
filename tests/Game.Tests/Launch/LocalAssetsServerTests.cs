/*
 * Checks that the asset download settings shipped with the game are redirected to a backend on
 * this machine, and that a texture and a bundle really arrive from it. The first test covers the
 * address rule alone. The second starts a backend, brings the framework up through its own
 * start-up steps, and steps frames until both downloads finish. It changes static settings of the
 * framework and the endpoints, so its finally block must put them back whatever fails.
 */
using Lumora;
using Lumora.Assets;
using Lumora.Config;
using Lumora.Utility;
using Platform;
using PublisherBackend;
using Veyra;

namespace Game.Tests.Launch;

/// <summary>The shipped "CoreAssets" node, pointed at the backend of the run and downloading from it.</summary>
public sealed class LocalAssetsServerTests : GameFixture
{
    /// <summary>
    /// The backend's host and port replace those of a loopback address while the path is kept, so
    /// /files/sub/ survives. Null is returned for another host, for text that is not an address and
    /// for null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:47180/files/", "http://127.0.0.1:5123/files/")]
    [InlineData("http://localhost:1/files/sub/", "http://127.0.0.1:5123/files/sub/")]
    [InlineData("https://cdn.example/files/", null)]
    [InlineData("not an address", null)]
    [InlineData(null, null)]
    public void Only_a_loopback_server_is_pointed_at_the_backend(string? configured, string? expected) =>
        Assert.Equal(expected, LocalAssetsServer.LocalAddress(configured, new Uri("http://127.0.0.1:5123/")));

    /// <summary>
    /// Blocks until the work is done. GetResult rethrows the original exception, so a failure is
    /// not wrapped in an AggregateException.
    /// </summary>
    private static T OffThisThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void The_shipped_texture_and_bundle_download_from_the_backend_of_the_run()
    {
        // Off this thread: the host's context runs continuations only inside frames.
        var backend = OffThisThread(() => PublisherBackendFixture.StartAsync());
        // The fixture's own config keeps the framework from starting, so the shipped one has to be
        // available before the start-up below.
        TextResources.RegisterAssembly(typeof(LocalAssetsServer).Assembly);
        var shipped = TextResources.Load("Core/config");
        PublisherEndpoints.BaseAddress = backend.BaseAddress;
        // Limits the services to those in the assembly of AssetsService and leaves out the
        // Firebase and Facebook namespaces, which these downloads do not need.
        Core.ServiceTypeFilter = t => t.Assembly == typeof(AssetsService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
        try
        {
            LocalAssetsServer.Install();
            FrameworkStartup.BeforeFirstScene();
            FrameworkStartup.AfterFirstSceneLoaded();
            Assert.True(Core.IsInitialized, "the shipped configuration starts the framework");

            // The stored text must be unchanged: the redirection shows only in the loaded
            // Core.Config, which is checked next.
            Assert.Equal(shipped, TextResources.Load("Core/config"));
            Assert.Equal(new Uri(backend.BaseAddress, "/files/").ToString(),
                Core.Config!.GetConfigNode<Lumora.Assets.Config.AssetsConfigNode>("CoreAssets")!.serverConfig!.url);
            var texture = Core.Assets!.LoadTexture("sample-texture");
            var bundle = Core.Assets.LoadBundle("sample-bundle");
            // Downloads take real time while the host's clock is manual. Each pass steps a frame
            // so that continuations can run and sleeps briefly for the network; after 20 real
            // seconds the loop gives up and the checks below report the error.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(texture.IsDone && bundle.IsDone) && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Host.Step();
                Thread.Sleep(1);
            }

            Assert.True(texture.IsSuccessful, texture.Error);
            Assert.True(texture.LoadedTexture!.Width > 4);
            Assert.True(bundle.IsSuccessful, bundle.Error);
            Assert.Equal("sample", bundle.Bundle!.Name);
            bundle.Bundle.Unload(false);

            // The developer view shows the same texture, now from the cache.
            var view = new SceneObject("View").AddComponent<DownloadedTextureView>();
            // Set before the first frame after the component is added, so the view finds it on
            // when it starts.
            view.ShowOnStart = true;
            Host.RunFrames(3);
            Assert.True(view.IsShown);
            var picture = SceneObject.Find("Texture")!.GetComponent<Image>()!;
            // Compares the pixels themselves, so a picture of the right size with other content
            // would fail.
            Assert.Equal(texture.LoadedTexture.Pixels.ToArray(), picture.Texture!.Pixels.ToArray());
            Assert.Equal($"sample-texture {texture.LoadedTexture.Width}x{texture.LoadedTexture.Height}, from the cache", SceneObject.Find("Label")!.GetComponent<Text>()!.Value);
            Assert.Equal(1f, SceneObject.Find("Progress Fill")!.GetComponent<Image>()!.FillAmount);
        }
        finally
        {
            Core.ServiceTypeFilter = null;
            PublisherEndpoints.Reset();
            OffThisThread(async () => { await backend.DisposeAsync(); return 0; });
        }
    }
}
