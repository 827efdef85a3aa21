using Platform.Android;
using Veyra;

/// <summary>
/// A scripted run's browser: it fetches each address it is asked to open instead of handing it to the
/// desktop, and logs the page's status, so a run shows which store page a click reached without opening a window.
/// </summary>
public sealed class StorePageFetcher : IUrlLauncher
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<string> _pages = new();

    public int Count { get { lock (_pages) return _pages.Count; } }

    public IReadOnlyList<string> Pages { get { lock (_pages) return _pages.ToArray(); } }

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _ = Task.Run(async () =>
        {
            string status;
            try
            {
                using var response = await Http.GetAsync(address).ConfigureAwait(false);
                status = "HTTP " + (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                status = "failed: " + e.Message;
            }
            EngineLog.Info("Store page opened: " + address + " (" + status + ")");
            lock (_pages) _pages.Add(address + " " + status);
        });
    }
}
