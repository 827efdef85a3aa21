/*
 * Holds the objects that the route handlers of one server work on together: the log, the faults,
 * the canned queue answers and the watched campaign and remote-config files. All file locations
 * derive from the data directory given at construction. SeedDataDirectory fills that directory,
 * and BaseAddress has to be set before answers containing addresses are built.
 */
using PublisherBackend.Campaigns;
using PublisherBackend.Content;
using PublisherBackend.Faults;
using PublisherBackend.Recording;
using CampaignFile = PublisherBackend.Campaigns.Campaign;
using RemoteValues = PublisherBackend.RemoteConfig.RemoteConfigValues;

namespace PublisherBackend.Hosting;

/// <summary>What the route handlers of one server share.</summary>
internal sealed class BackendState(PublisherBackendOptions options, string dataDirectory, ReceivedLog log, FaultInjector faults)
{
    public const string CampaignFileName = "campaign.json";
    public const string FilesFolderName = "files";

    public PublisherBackendOptions Options { get; } = options;
    public string DataDirectory { get; } = dataDirectory;
    public ReceivedLog Log { get; } = log;
    public FaultInjector Faults { get; } = faults;
    public QueueAnswers QueueAnswers { get; } = new();
    public CreativeFactory Creatives { get; } = new();

    public WatchedFile<CampaignFile> Campaign { get; } =
        new(Path.Combine(dataDirectory, CampaignFileName), CampaignFile.Parse);

    public WatchedFile<IReadOnlyDictionary<string, string>> RemoteConfig { get; } =
        new(Path.Combine(dataDirectory, RemoteValues.FileName), RemoteValues.Parse);

    /// <summary>
    /// Made absolute because ContentRoutes.ResolveInside compares it as a prefix with full paths; a
    /// relative root would never match.
    /// </summary>
    public string FilesRoot { get; } = Path.GetFullPath(Path.Combine(dataDirectory, FilesFolderName));

    /// <summary>Set once the server listens; addresses in answers are built from it.</summary>
    public Uri BaseAddress { get; set; } = new("http://127.0.0.1/");

    /// <summary>
    /// Computed on each read, so the fallback follows a later change of BaseAddress.
    /// </summary>
    public string StorePageAddress =>
        Options.StorePageAddress.Length > 0 ? Options.StorePageAddress : new Uri(BaseAddress, "/store/apps/details").ToString();

    /// <summary>Writes the default campaign, remote values and sample files where missing.</summary>
    public void SeedDataDirectory()
    {
        // Has to come first, since File.WriteAllText does not create missing folders. Existing
        // campaign and remote-config files are left as they are, so edits survive a restart.
        Directory.CreateDirectory(DataDirectory);
        if (!File.Exists(Campaign.Path)) File.WriteAllText(Campaign.Path, DefaultCampaign.Create().ToJson());
        if (!File.Exists(RemoteConfig.Path)) File.WriteAllText(RemoteConfig.Path, RemoteValues.DefaultContent);
        Directory.CreateDirectory(FilesRoot);
        SampleFiles.WriteMissing(FilesRoot, Creatives);
    }
}
