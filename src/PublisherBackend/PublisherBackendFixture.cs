using System.Text.Json;
using PublisherBackend.Campaigns;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend;

/// <summary>
/// A backend for tests: started in-process on 127.0.0.1 with a free port and a fresh
/// temporary data directory that is deleted again on dispose. Independent of any test
/// framework; wrap it in the framework's fixture or create one per test.
/// </summary>
public sealed class PublisherBackendFixture : IAsyncDisposable
{
    private PublisherBackendFixture(PublisherBackendServer server, string dataDirectory)
    {
        Server = server;
        DataDirectory = dataDirectory;
        Client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
    }

    public PublisherBackendServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public string DataDirectory { get; }

    /// <summary>A client aimed at the server that does not follow redirects.</summary>
    public HttpClient Client { get; }

    public ReceivedLog Received => Server.Received;

    public FaultInjector Faults => Server.Faults;

    public QueueAnswers QueueAnswers => Server.QueueAnswers;

    /// <param name="configure">Changes to the options; the data directory and address are already set.</param>
    public static async Task<PublisherBackendFixture> StartAsync(Action<PublisherBackendOptions>? configure = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "publisher-backend-" + Guid.NewGuid().ToString("N"));
        var options = new PublisherBackendOptions
        {
            DataDirectory = dataDirectory,
            Urls = ["http://127.0.0.1:0"],
            RecordToDisk = false,
        };
        configure?.Invoke(options);
        try
        {
            return new PublisherBackendFixture(await PublisherBackendServer.StartAsync(options), dataDirectory);
        }
        catch
        {
            TryDelete(dataDirectory);
            throw;
        }
    }

    /// <summary>Replaces the campaign file; the next queue request uses it.</summary>
    public void WriteCampaign(Campaign campaign) => File.WriteAllText(Server.CampaignFile, campaign.ToJson());

    /// <summary>Replaces the remote-configuration values; the next fetch returns them.</summary>
    public void WriteRemoteConfig(IReadOnlyDictionary<string, string> values) =>
        File.WriteAllText(Server.RemoteConfigFile, JsonSerializer.Serialize(values));

    /// <summary>Forgets everything received and removes every fault and canned answer.</summary>
    public void Reset()
    {
        Received.Clear();
        Faults.Clear();
        QueueAnswers.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        TryDelete(DataDirectory);
    }

    private static void TryDelete(string directory)
    {
        try
        {
            if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
