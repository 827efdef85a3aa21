using Lumora.CrossPromo;

namespace CrossPromo.Tests.Controllers;

/// <summary>
/// Stands in for the creative downloads: records every request, and keeps per address whether it waits to
/// start, runs, failed or arrived (arrival writes the local path into every entry that asked for it).
/// </summary>
internal sealed class FakeDownloads : IQueueDownloads
{
    public enum Phase { Waiting, Running, Failed }

    private readonly Dictionary<string, Phase> _phase = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(AdData Entry, bool IsContent)>> _askers = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    /// <summary>What a new request turns into.</summary>
    public Phase NewRequests { get; set; } = Phase.Running;

    public bool IsQueuedFor(string assetUrl, AdData element) =>
        _phase.TryGetValue(assetUrl, out var p) && p == Phase.Waiting && (_askers.GetValueOrDefault(assetUrl) ?? []).Any(a => a.Entry == element);

    public bool HasFailed(string assetUrl) => _phase.TryGetValue(assetUrl, out var p) && p == Phase.Failed;

    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority)
    {
        Assert.Equal(2, priority);
        Requested.Add(remoteUrl);
        if (!_askers.TryGetValue(remoteUrl, out var askers)) _askers[remoteUrl] = askers = new();
        askers.Add((element, isContent));
        _phase.TryAdd(remoteUrl, NewRequests);
    }

    public void Set(string url, Phase phase) => _phase[url] = phase;

    public void Arrive(string url)
    {
        _phase.Remove(url);
        foreach (var (entry, isContent) in _askers.GetValueOrDefault(url) ?? [])
        {
            if (isContent) entry.localContentAssetUrl = "/cache/" + url;
            else entry.localHostAssetUrl = "/cache/" + url;
        }
    }
}

/// <summary>The controllers' surroundings: the fake downloads, a set of installed apps, the unit settings.</summary>
internal sealed class FakeHost : IControllerHost
{
    public FakeDownloads Fake { get; } = new();

    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public int AdsDownloadedInAdvance { get; set; } = 1;

    public IQueueDownloads Downloads => Fake;

    public bool CanShowAd(AdFilterArgs args) => !Installed.Contains(args.bundleId);

    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit) => new InterstitialConfiguration { adsDownloadedInAdvance = AdsDownloadedInAdvance };
}
