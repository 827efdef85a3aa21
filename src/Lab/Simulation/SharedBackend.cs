using PublisherBackend;
using PublisherBackend.Campaigns;
using PublisherBackend.Recording;
using PublisherBackend.RemoteConfig;

namespace Lab.Simulation;

/// <summary>
/// The local publisher backend, started once per process on a free loopback port and shared by every session
/// run in it. Each session starts it afresh in the ways a session can see: nothing received, no faults or canned
/// answers, the session's remote values and campaign in its files.
/// </summary>
internal sealed class SharedBackend : IDisposable
{
    private readonly PublisherBackendServer _server;
    private readonly string _dataDirectory;

    private SharedBackend(PublisherBackendServer server, string dataDirectory)
    {
        _server = server;
        _dataDirectory = dataDirectory;
    }

    public Uri BaseAddress => _server.BaseAddress;

    public ReceivedLog Received => _server.Received;

    public static SharedBackend Start(string dataDirectory)
    {
        var options = new PublisherBackendOptions
        {
            DataDirectory = dataDirectory,
            Urls = ["http://127.0.0.1:0"],
            RecordToDisk = false,
            LogToConsole = false,
            // A fixed seed: the backend's own random faults, were any configured, fall the same way every run.
            FaultRandomSeed = 1,
        };
        // Off the calling thread: its continuations must not wait for a frame loop's queue.
        var server = Task.Run(() => PublisherBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        return new SharedBackend(server, dataDirectory);
    }

    /// <summary>
    /// Forgets what earlier sessions sent and writes this session's remote values and campaign. Throws
    /// <see cref="FormatException"/> for either that the backend could not serve: a session must not run on
    /// the defaults the SDK falls back to when a fetch fails.
    /// </summary>
    public void Prepare(string configuration, string remoteValuesJson, string? campaignJson)
    {
        ArgumentNullException.ThrowIfNull(remoteValuesJson);
        try
        {
            RemoteConfigValues.Parse(remoteValuesJson);
        }
        catch (FormatException e)
        {
            throw new FormatException("Configuration \"" + configuration + "\": its remote values cannot be served: " + e.Message, e);
        }
        if (campaignJson is not null)
        {
            try
            {
                Campaign.Parse(campaignJson);
            }
            catch (FormatException e)
            {
                throw new FormatException("The campaign cannot be served: " + e.Message, e);
            }
        }
        _server.Received.Clear();
        _server.Faults.Clear();
        _server.QueueAnswers.Clear();
        File.WriteAllText(_server.RemoteConfigFile, remoteValuesJson);
        File.WriteAllText(_server.CampaignFile, campaignJson ?? DefaultCampaignJson);
    }

    private static readonly string DefaultCampaignJson = DefaultCampaign.Create().ToJson();

    public void Dispose()
    {
        try
        {
            Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
