/*
 * Keeps paid impressions in memory in arrival order; IronSourceProvider hands them over through
 * ThreadUtility.ExecuteOnMainThread, and Tracked gives a view of the live list, not a snapshot.
 */
using Veyra;

namespace Tessaro.Pocket;

/// <summary>Receives the paid ad impressions the ads provider reports.</summary>
public class AdImpressionTracker : Behaviour
{
    private readonly List<(Dictionary<string, object?> Impression, string AdMediation, double? Revenue)> tracked = new();

    /// <summary>Impressions received, oldest first.</summary>
    internal IReadOnlyList<(Dictionary<string, object?> Impression, string AdMediation, double? Revenue)> Tracked => tracked;

    internal bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void TrackImpression(Dictionary<string, object?> impressionDict, string adMediation, double? revenue = null)
    {
        // Nothing is stored for a null dictionary, so readers of Tracked need no null check on
        // Impression.
        if (impressionDict is null) return;
        tracked.Add((impressionDict, adMediation, revenue));
    }
}
