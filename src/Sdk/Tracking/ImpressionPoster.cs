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

    /// <summary>Starts the post; <paramref name="done"/> runs on the main thread with its outcome.</summary>
    public static void Post(Uri address, string body, Action<PostOutcome> done)
    {
        _ = Task.Run(async () =>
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
            ThreadUtility.ExecuteOnMainThread(() => done(outcome));
        });
    }
}
