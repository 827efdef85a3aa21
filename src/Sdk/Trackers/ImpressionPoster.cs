using System.Net.Http.Headers;
using System.Text;
using Lumora.Utility;

namespace Tessaro.Pocket;

/// <summary>
/// Posts impression records off the main thread through one shared handler and hands each outcome back
/// through the framework's main-thread dispatch, so the frame never waits on the network.
/// </summary>
internal static class ImpressionPoster
{
    /// <summary>A post that has neither answered nor failed by then counts as a time-out (and is retried).</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
    })
    {
        Timeout = RequestTimeout,
    };

    private static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };

    /// <summary>
    /// Builds the JSON and HTTP machinery on a worker thread, so the first impression's frame does not pay
    /// for it (the first serialisation of a record alone takes tens of milliseconds).
    /// </summary>
    public static void WarmUp() => _ = Task.Run(() =>
    {
        var sample = new Dictionary<string, object?>
        {
            ["text"] = "a", ["number"] = 1.5, ["integer"] = 2, ["flag"] = true, ["none"] = null,
            ["map"] = new Dictionary<string, object?> { ["list"] = new List<object?> { 1, "b" } },
        };
        var node = System.Text.Json.JsonSerializer.SerializeToNode(sample)!;
        node["added"] = "c";
        using var doc = System.Text.Json.JsonDocument.Parse(node.ToJsonString());
        _ = Client.DefaultRequestHeaders;
    });

    /// <summary>Starts the post; <paramref name="done"/> runs on the main thread with its outcome.</summary>
    public static void Post(Uri address, string body, Action<PostOutcome> done)
    {
        // Outcomes are handed to the main thread in the order the posts were made (a host on the manual clock
        // waits for them before each frame).
        _ = global::Veyra.BackgroundWork.Track(Task.Run(() => SendAsync(address, body))).ContinueWith(
            t => ThreadUtility.ExecuteOnMainThread(() => done(t.Result)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static async Task<PostOutcome> SendAsync(Uri address, string body)
    {
        PostOutcome outcome;
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = Json;
            using var response = await Client.PostAsync(address, content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            outcome = new PostOutcome((int)response.StatusCode, text, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new PostOutcome(0, null, e.HttpRequestError + ": " + e.Message);
        }
        catch (TaskCanceledException)
        {
            outcome = new PostOutcome(0, null, "timed out after " + RequestTimeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            outcome = new PostOutcome(0, null, e.GetType().Name + ": " + e.Message);
        }
        return outcome;
    }
}
