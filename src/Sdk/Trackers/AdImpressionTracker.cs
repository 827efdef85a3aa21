using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumora;
using Lumora.Facebook;
using Lumora.Utility;
using Lumora.Firebase;
using Platform;
using Platform.Attribution;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// Adds each paid impression's revenue to the installation's lifetime ad revenue, fires the revenue-floor
/// events, and delivers every impression record to the publisher's impression-data server: records wait in
/// a persistent queue and go one at a time, in arrival order, until the server has them.
/// Main thread only; the posts themselves run on worker threads.
/// </summary>
public class AdImpressionTracker : Behaviour
{
    public const string ServerVersion = "v1";
    public const string MoPubServerPath = "/send-data/";
    public const string IronSourceServerPath = "/send-data/ironsource/";
    public const int MaxFbEventFloor = 11;

    public const string LifetimeRevenueKey = "MIVRA_LIFETIME_REVENUE";
    public const string ImpressionListKey = "MP_IMP_LIST";

    /// <summary>
    /// How many leading records of the stored list are already delivered. A delivery writes only this
    /// number, not the whole list again, so draining a long queue costs the same per record as a short one.
    /// </summary>
    public const string DeliveredCountKey = "MP_IMP_LIST_SENT";

    // The stored list is rewritten without its delivered records once they are this many and at least
    // as many as the records still waiting.
    private const int CompactAfter = 64;

    /// <summary>Base address for records whose mediation is "MoPub"; the host is the publisher backend's.</summary>
    public static string MoPubServerApi => Endpoint(MoPubServerPath);

    /// <summary>Base address for every other record.</summary>
    public static string IronSourceServerApi => Endpoint(IronSourceServerPath);

    internal float failCount;
    internal bool impressionSending;
    internal readonly List<JsonObject> impressionList = new();
    internal readonly List<double> revenueFloors = [0, 0.1, 0.2, 0.3, 0.4, 0.5, 1, 2];
    internal int actualFloor;
    internal readonly List<double> revenueAppsFlyerFloors = [0, 0.3, 0.4, 0.5, 0.7, 1, 2];
    internal int actualAppsFlyerFloor;
    internal readonly List<double> fbImpressionFloors =
        [0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1, 1.5, 2, 2.5, 3, 3.5, 4, 4.5, 5, 10, 20, 50];
    internal int actualFbFloor;
    internal double lifetimeRevenue;

    // Delivered records still at the head of the stored list (see DeliveredCountKey).
    private int storedDelivered;

    protected virtual IFirebaseService? Analytics => Core.GetService<IFirebaseService>();

    protected virtual IFirebaseRemoteConfigService? RemoteConfigService => Core.GetService<IFirebaseRemoteConfigService>();

    protected virtual IFacebookService? Social => Core.GetService<IFacebookService>();

    public void Initialize()
    {
        ImpressionPoster.WarmUp();
        var stored = SettingsStore.GetString(LifetimeRevenueKey, "");
        lifetimeRevenue = double.TryParse(stored, NumberStyles.Any, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed)
            ? parsed
            : 0;

        // The same comparisons as tracking, so a total that ended exactly on a floor still fires it next time.
        actualFloor = Reached(revenueFloors, 0, lifetimeRevenue, orEqual: false);
        actualAppsFlyerFloor = Reached(revenueAppsFlyerFloors, 0, lifetimeRevenue, orEqual: false);
        actualFbFloor = Reached(fbImpressionFloors, 0, lifetimeRevenue, orEqual: true);

        LoadImpressions();
        if (!impressionSending && impressionList.Count > 0) StartRoutine(SendingImpressionData());
    }

    public void TrackImpression(IDictionary<string, object?>? impressionDict, string adMediation, double? revenue = null)
    {
        if (impressionDict == null) return;
        IncreaseLifetimeRevenue(revenue);
        SendImpressionToFacebook();

        JsonObject record;
        try
        {
            record = JsonSerializer.SerializeToNode(impressionDict) as JsonObject ?? new JsonObject();
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            EngineLog.Error("AdImpressionTracker :: TrackImpression :: Can't Serialize impression :: " + e.Message);
            return;
        }
        var now = UnixSeconds();
        record["ad_mediation"] = adMediation;
        record["app_id"] = Mivra.GetLocalParameter("appId");
        record["appsflyer_id"] = AttributionSdk.GetDeviceId();
        record["server_version"] = ServerVersion;
        record["event_timestamp"] = now;

        impressionList.Add(record);
        // Every store write is committed when it returns, so the queue is on disk now. No extra flush: moving the
        // store's log into its file waits for the disk, and a busy disk held frames for over 100 ms that way.
        WriteImpressions(rewrite: true);
        if (!impressionSending) StartRoutine(SendingImpressionData());
    }

    private void IncreaseLifetimeRevenue(double? revenue)
    {
        if (revenue is { } r) lifetimeRevenue += r;

        var analytics = Analytics;
        var next = Reached(revenueFloors, actualFloor, lifetimeRevenue, orEqual: false);
        for (var i = actualFloor + 1; i <= next; i++) analytics?.LogEventOnce("ad_revenue_over_" + FloorName(revenueFloors[i]));
        actualFloor = next;

        next = Reached(revenueAppsFlyerFloors, actualAppsFlyerFloor, lifetimeRevenue, orEqual: false);
        // Without the analytics consent the attribution SDK is not started and hears nothing.
        var sendToAttribution = next > actualAppsFlyerFloor && AppsFlyerProvider.IsSdkStarted && RemoteSwitch("AF_TRACKING_IMPRESSION");
        for (var i = actualAppsFlyerFloor + 1; i <= next && sendToAttribution; i++)
            AttributionSdk.SendEvent("ad_revenue_over_" + FloorName(revenueAppsFlyerFloors[i]), null);
        actualAppsFlyerFloor = next;

        SettingsStore.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));
    }

    private void SendImpressionToFacebook()
    {
        var remote = RemoteConfigService;
        if (remote == null || !remote.IsRemoteConfigLoaded) return;
        var next = Reached(fbImpressionFloors, actualFbFloor, lifetimeRevenue, orEqual: true);
        var social = Social;
        for (var i = actualFbFloor + 1; i <= next; i++)
        {
            actualFbFloor = i;
            var parts = fbImpressionFloors[i].ToString("0.00", CultureInfo.InvariantCulture).Split('.');
            social?.LogEvent("ad_revenue_" + parts[0] + "_" + parts[1] + "_usd");
            if (actualFbFloor < MaxFbEventFloor && RemoteSwitch("FB_TRACKING_IMPRESSION") && social is { IsSdkInitialized: true })
            {
                social.LogPurchase(0.1f, "USD");
                EngineLog.Info("AdImpressionTracker :: SentImpressionToFacebook :: Log :: Purchase 0.1$");
            }
        }
    }

    private IEnumerator SendingImpressionData()
    {
        impressionSending = true;
        try
        {
            while (impressionList.Count > 0)
            {
                var record = impressionList[0];
                record["request_timestamp"] = UnixSeconds();
                var body = record.ToJsonString();
                var mediation = record["ad_mediation"] is JsonValue v && v.TryGetValue<string>(out var m) ? m : null;
                var baseAddress = mediation == "MoPub" ? MoPubServerApi : IronSourceServerApi;

                PostOutcome? outcome = null;
                if (Uri.TryCreate(baseAddress + ServerVersion, UriKind.Absolute, out var address))
                    ImpressionPoster.Post(address, body, o => outcome = o);
                else
                    outcome = new PostOutcome(0, null, "no impression-data server address");
                while (outcome == null) yield return null;
                var answer = outcome.Value;

                if (answer.IsTransient)
                {
                    failCount++;
                    EngineLog.Warning("AdImpressionTracker :: SendingImpressionData :: Retry :: "
                        + (answer.Status == 0 ? answer.Error : "HTTP " + answer.Status.ToString(CultureInfo.InvariantCulture)));
                    yield return new WaitSeconds(failCount * failCount * failCount);
                    continue;
                }

                failCount = 0;
                if (answer.Status == 200) LogServerAnswer(answer.Body ?? "");
                else
                    // Refused for good (400, 413, ...): retrying the same record would hold back every later one for ever.
                    EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Rejected :: HTTP "
                        + answer.Status.ToString(CultureInfo.InvariantCulture) + " :: " + MessageOf(answer.Body));
                impressionList.RemoveAt(0);
                storedDelivered++;
                WriteImpressions(rewrite: false);
            }
        }
        finally
        {
            impressionSending = false;
        }
    }

    private static void LogServerAnswer(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The answer is not a JSON object.");
            var status = doc.RootElement.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (status == "ok") EngineLog.Info("AdImpressionTracker :: SendingImpressionData :: OK");
            else EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + MessageOf(body));
        }
        catch (JsonException e)
        {
            EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: " + e.Message);
        }
    }

    private static string MessageOf(string? body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body ?? "");
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("message", out var m)
                && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private void LoadImpressions()
    {
        impressionList.Clear();
        storedDelivered = 0;
        var text = SettingsStore.GetString(ImpressionListKey, "");
        if (text.Length == 0)
        {
            // A count without its list belongs to nothing and must not be applied to the next list.
            SettingsStore.DeleteKey(DeliveredCountKey);
            return;
        }
        JsonArray? array = null;
        try
        {
            array = JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException e)
        {
            EngineLog.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " + e.Message);
        }
        if (array == null)
        {
            SettingsStore.DeleteKey(DeliveredCountKey);
            return;
        }
        var delivered = Math.Clamp(SettingsStore.GetInt(DeliveredCountKey, 0), 0, array.Count);
        for (var i = delivered; i < array.Count; i++)
            if (array[i] is JsonObject record) impressionList.Add((JsonObject)record.DeepClone());
        storedDelivered = delivered;
    }

    // The stored list is the delivered head (counted by DeliveredCountKey) followed by the waiting records.
    // The count is always removed before the list it counts is replaced or removed: a kill in between then
    // sends some records twice, never loses one.
    private void WriteImpressions(bool rewrite)
    {
        if (impressionList.Count == 0)
        {
            SettingsStore.DeleteKey(DeliveredCountKey);
            SettingsStore.DeleteKey(ImpressionListKey);
            storedDelivered = 0;
            return;
        }
        if (!rewrite && (storedDelivered < CompactAfter || storedDelivered < impressionList.Count))
        {
            SettingsStore.SetInt(DeliveredCountKey, storedDelivered);
            return;
        }
        if (storedDelivered > 0) SettingsStore.DeleteKey(DeliveredCountKey);
        storedDelivered = 0;
        SettingsStore.SetString(ImpressionListKey, Serialize(impressionList));
    }

    private static string Serialize(List<JsonObject> records)
    {
        var text = new StringBuilder(records.Count * 512);
        text.Append('[');
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(records[i].ToJsonString());
        }
        return text.Append(']').ToString();
    }

    private bool RemoteSwitch(string key)
    {
        var remote = RemoteConfigService;
        return remote != null && remote.RemoteConfig.TryGetValue(key, out var value) && value != null
            && value.ToUpperInvariant() == "TRUE";
    }

    // The last index reached from `from` on: floors strictly below the total, or at or below it.
    private static int Reached(List<double> floors, int from, double total, bool orEqual)
    {
        var index = from;
        while (index + 1 < floors.Count && (orEqual ? total >= floors[index + 1] : total > floors[index + 1])) index++;
        return index;
    }

    private static string FloorName(double floor) => floor.ToString(CultureInfo.InvariantCulture).Replace(".", "_");

    private static string UnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    // Empty without a backend: the send then counts as a connection failure and is retried later.
    private static string Endpoint(string path) => PublisherEndpoints.Resolve(path)?.ToString() ?? "";
}
