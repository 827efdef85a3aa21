/*
 * Connects the game's consent state and user id to the attribution SDK, and the SDK's callbacks to
 * analytics and stored settings. Initialize configures the SDK, but actual starting goes through
 * StartWithConsent, reached from Initialize when consent is already there or from ApplyConsent
 * when it comes later. StartAppsFlyer then runs at once, or waits for SetCustomUserId when a
 * custom id is required. The private flags make these entry points safe to repeat, so the SDK and
 * the purchase connector are started once per component. Success, failure and time-out of the
 * conversion data all end in HasConversionData and the ReceivedConversionData event.
 */
using System.Collections;
using System.Globalization;
using Lumora.Utility;
using Lumora;
using Lumora.Firebase;
using Platform.Attribution;
using Veyra;
using Platform.Java;
using Platform.Mediation;

namespace Tessaro.Pocket;

/// <summary>
/// Starts and feeds the attribution SDK: keys, customer user id, purchase reporting through the purchase
/// connector, additional data about this SDK build, and the install's conversion data, from which it records
/// the ad network that brought the player. Nothing is started while the analytics consent is denied; the
/// wait for conversion data then ends at once as a failure, and a later grant starts the SDK.
/// Main thread.
/// </summary>
public class AppsFlyerProvider : Behaviour, IAttributionConversionListener, IAttributionInviteListener, IPurchaseValidationListener
{
    public const string AdSourceKey = "MIVRA_ad_source";
    public const string HavePurchaseKey = "MIVRA_HAVE_PURCHASE";
    public const string BillingListenerClass = "com.android.billingclient.api.BillingClientStateListener";
    public const float ConversionTimeoutSeconds = 10f;

    /// <summary>
    /// False until a grant arrives, so consent counts as denied by default.
    /// </summary>
    internal bool hasGdprConsent;
    /// <summary>
    /// When true, the start is held back until the game supplies an id; read from the local
    /// parameters in Initialize.
    /// </summary>
    internal bool useCustomUserId;
    internal bool sdkStarted;

    /// <summary>
    /// Keeps a consent grant or a custom id that comes before Initialize from starting an SDK that
    /// has no keys yet.
    /// </summary>
    private bool initialized;
    private bool purchaseConnectorStarted;
    private bool subscribedToCore;
    /// <summary>
    /// Holds a single id received while consent is denied; a later one replaces it, and
    /// StartWithConsent consumes it.
    /// </summary>
    private string? pendingCustomUserId;

    /// <summary>Raised whenever conversion data arrived, failed or timed out (the compiler's add and remove swap the list by compare-and-swap).</summary>
    public event Action? ReceivedConversionData;

    /// <summary>
    /// Means that the wait is over, not that data exists: failure and time-out set it too, so check
    /// ConversionData for null before use.
    /// </summary>
    public bool HasConversionData { get; private set; }

    /// <summary>
    /// Null until a callback string has been parsed; a failure or time-out leaves the earlier value
    /// in place.
    /// </summary>
    public Dictionary<string, object?>? ConversionData { get; private set; }

    /// <summary>True once the attribution SDK runs, so it may be told about revenue and events.</summary>
    public static bool IsSdkStarted => AttributionSdk.IsStarted;

    /// <summary>
    /// Looked up on each use, so a service registered later is picked up; callers use ?. because it
    /// may be null.
    /// </summary>
    protected virtual IFirebaseService? Analytics => Core.GetService<IFirebaseService>();

    public void Initialize(string appId, string devKey)
    {
        EngineLog.Info("START APPS FLYER INITIALIZE ");
        // Upper-casing makes the comparison ignore case: "true" and "True" both turn the custom id
        // mode on, while "1" or an empty value does not.
        useCustomUserId = Mivra.GetLocalParameter("USE_CUSTOM_USER_ID").ToUpperInvariant() == "TRUE";
        AttributionSdk.InitSdk(devKey, appId, this);
        initialized = true;
        // Bounds the wait for conversion data even when the SDK never starts (a custom id that never comes).
        StartRoutine(ConversionTimeout());
        if (hasGdprConsent) StartWithConsent();
        else
        {
            Log.Info("AppsFlyerProvider :: Initialize :: analytics consent denied, attribution not started");
            // Reuses the SDK's failure callback so that waiting code is released now. It sets
            // HasConversionData, which makes the time-out routine started above do nothing when it
            // wakes.
            onConversionDataFail("analytics consent denied");
        }
        EngineLog.Info("END APPS FLYER INITIALIZE ");
    }

    public void SetCustomUserId(string customerId)
    {
        Log.Info(string.Format("AppsFlyerProvider :: SetCustomUserId=>{0}", SensitiveText.Mask(customerId)));
        if (!hasGdprConsent)
        {
            // Without consent the id must not reach the SDK, so it is only remembered here.
            pendingCustomUserId = customerId;
            return;
        }
        AttributionSdk.SetCustomerUserId(customerId);
        pendingCustomUserId = null;
        // In custom id mode this is the start that StartWithConsent left out. The id is set before
        // the start, and later calls only update it because sdkStarted is then true.
        if (useCustomUserId && !sdkStarted && initialized) StartAppsFlyer();
    }

    public void SetConsent(bool hasConsent) => ApplyConsent(hasConsent);

    public void ChangeConsent(bool changeConsent) => ApplyConsent(changeConsent);

    public void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters) =>
        AttributionSdk.AttributeAndOpenStore(appId, campaign, parameters, this);

    public void SetUninstallToken(string token) => AttributionSdk.UpdateServerUninstallToken(token);

    private void ApplyConsent(bool consent)
    {
        var wasGranted = hasGdprConsent;
        hasGdprConsent = consent;
        // Only the change from denied to granted starts anything, so a repeated grant has no
        // effect. A grant before Initialize just sets the flag, which Initialize then reads.
        if (consent && !wasGranted && initialized) StartWithConsent();
    }

    private void StartWithConsent()
    {
        StartPurchaseConnector();
        // In custom id mode the start is skipped here and happens below if an id is already
        // waiting, otherwise in SetCustomUserId.
        if (!useCustomUserId && !sdkStarted) StartAppsFlyer();
        // A custom id the game set meanwhile replaces the analytics id, as it would have right after start.
        if (pendingCustomUserId is { } id)
        {
            pendingCustomUserId = null;
            AttributionSdk.SetCustomerUserId(id);
            if (useCustomUserId && !sdkStarted) StartAppsFlyer();
        }
    }

    private void StartPurchaseConnector()
    {
        if (purchaseConnectorStarted) return;
        try
        {
            // Loads the billing class only to learn whether it exists; the connector depends on
            // it, and the handle is released at once.
            using var _ = new JavaClass(BillingListenerClass);
        }
        catch (JavaClassNotFoundException)
        {
            EngineLog.Warning("AppsFlyerPurchaseConnector :: BillingClientStateListener Not Exist, tracking In App Purchases will not be possible.");
            return;
        }
        // Set only after the class was found, so a missing billing library leaves the flag false
        // and the check is repeated at the next grant.
        purchaseConnectorStarted = true;
        PurchaseConnector.Init(PurchaseStore.GooglePlay);
        PurchaseConnector.SetIsSandbox(Mivra.GetParameter("MIVRA_Test_Purchase").ToUpperInvariant() == "TRUE");
        PurchaseConnector.SetAutoLogPurchaseRevenue(AutoLogPurchaseRevenueOption.AutoRenewableSubscriptions | AutoLogPurchaseRevenueOption.InAppPurchases);
        // The sandbox, logging and listener settings are made before Build, and observing starts
        // only on the built connector.
        PurchaseConnector.SetPurchaseRevenueValidationListeners(this);
        PurchaseConnector.Build();
        PurchaseConnector.StartObservingTransactions();
    }

    private void StartAppsFlyer()
    {
        // Uses the analytics instance id as customer id only outside custom id mode, and before
        // StartSdk so that it is in place at the start. A null or empty instance id leaves the
        // customer id unset.
        if (!useCustomUserId && Mivra.GetLocalParameter("USE_CUSTOM_USER_ID").ToUpperInvariant() != "TRUE"
            && Analytics?.AppInstanceId is { Length: > 0 } instanceId)
            AttributionSdk.SetCustomerUserId(instanceId);
        Log.Info("AppsFlyerProvider :: StartAppsFlyer");
        AttributionSdk.StartSdk();
        AttributionSdk.StartAdRevenue();
        sdkStarted = true;
        // The core may have finished initializing before this point, so the data is sent now; the
        // subscription below covers an initialization that completes later.
        if (Core.IsInitialized) SendAdditionalData();
        if (!subscribedToCore)
        {
            subscribedToCore = true;
            Core.InitializationSucceeded += SendAdditionalData;
            Core.WillDeinitialize += OnCoreWillDeinitialize;
        }
    }

    private IEnumerator ConversionTimeout()
    {
        yield return new WaitRealSeconds(ConversionTimeoutSeconds);
        // Data that arrives after the time-out is still processed: it replaces the "unknown"
        // network and raises the event a second time.
        if (!HasConversionData) onConversionDataFail("conversion data timed out");
    }

    private static void OnCoreWillDeinitialize()
    {
    }

    internal void SendAdditionalData()
    {
        try
        {
            var modules = MivraCoreModules.Modules;
            // Keeps the part before the first slash, so "1.2.0/abc" gives "1.2.0"; a missing or
            // null module gives an empty string, which keeps the comma positions fixed.
            string First(string key) => modules.TryGetValue(key, out var v) && v != null ? v.Split('/')[0] : "";
            // Looks the type up by its full name, so renaming or moving that class silently
            // changes the reported suffix from "IS" to "AL".
            var hasAdapter = typeof(AppsFlyerProvider).Assembly.GetType("Tessaro.Pocket.IronSourceProvider") != null;
            var e = First("inapp_purchases");
            var data = new Dictionary<string, string>
            {
                ["mivra"] = MivraVersion.Version + " " + (hasAdapter ? "IS" : "AL"),
                ["iap"] = e + "," + e + "," + First("inapp_purchases_android_gp"),
                ["cp"] = First("decoreator_cross_promotion") + "," + First("cross_promo_kestrel"),
                ["ads"] = First("advertisements"),
                ["med"] = MediationSdk.PluginVersion,
            };
            AttributionSdk.SetAdditionalData(data);
        }
        catch (Exception ex)
        {
            Log.Error("AppsFlyerProvider :: SendAdditionalData Problem with ");
            Log.Error(string.Format("Error while sending AppsFlyer Additional Metadata.\n{0}\n{1}", ex.Message, ex.StackTrace));
        }
    }

    protected virtual void OnReceivedConversionData() => ReceivedConversionData?.Invoke();

    protected override void OnDestroy()
    {
        // The core's static events would otherwise keep this destroyed component referenced and go
        // on calling it.
        if (subscribedToCore)
        {
            Core.InitializationSucceeded -= SendAdditionalData;
            Core.WillDeinitialize -= OnCoreWillDeinitialize;
        }
    }

    public void onConversionDataSuccess(string conversionData)
    {
        try
        {
            var map = AttributionSdk.CallbackStringToDictionary(conversionData);
            ConversionData = map;
            var analytics = Analytics;
            if (map.TryGetValue("af_status", out var status) && status != null)
            {
                // Only the exact status "Non-organic" with a non-null media_source yields that
                // source; other statuses, or a missing source, yield "organic". Without af_status
                // neither the property nor the stored setting is touched.
                var source = Equals(status, "Non-organic") && map.TryGetValue("media_source", out var media) && media != null
                    ? Convert.ToString(media, CultureInfo.InvariantCulture) ?? "organic"
                    : "organic";
                analytics?.SetUserPropertyString("ad_network", source);
                SettingsStore.SetString(AdSourceKey, source);
            }
            if (map.TryGetValue("campaign", out var campaign) && campaign != null)
                analytics?.SetUserPropertyString("campaign", Convert.ToString(campaign, CultureInfo.InvariantCulture) ?? "");
        }
        catch (Exception e)
        {
            Log.Warning("AppsFlyerProvider :: onConversionDataSuccess :: " + e.Message);
        }
        // Outside the try on purpose of order: even a string that cannot be parsed ends the wait
        // and raises the event.
        HasConversionData = true;
        OnReceivedConversionData();
    }

    public void onConversionDataFail(string error)
    {
        // Only the analytics property becomes "unknown"; the source stored under AdSourceKey by an
        // earlier success stays.
        Analytics?.SetUserPropertyString("ad_network", "unknown");
        HasConversionData = true;
        OnReceivedConversionData();
    }

    public void onAppOpenAttribution(string attributionData) =>
        Log.Info(string.Format("AppsFlyerProvider :: onAppOpenAttribution :: {0}", attributionData));

    public void onAppOpenAttributionFailure(string error) =>
        Log.Info(string.Format("AppsFlyerProvider :: onAppOpenAttributionFailure :: {0}", error));

    public void onInviteLinkGenerated(string link) =>
        Log.Info(string.Format("AppsFlyerProvider :: onInviteLinkGenerated :: {0}", link));

    public void onInviteLinkGeneratedFailure(string error) =>
        Log.Info(string.Format("AppsFlyerProvider :: onInviteLinkGeneratedFailure :: {0}", error));

    public void onOpenStoreLinkGenerated(string link) =>
        Log.Info(string.Format("AppsFlyerProvider :: onOpenStoreLinkGenerated :: {0}", link));

    public void didReceivePurchaseRevenueValidationInfo(string validationInfo)
    {
        Log.Info(string.Format("AppsFlyer Purchase Connector :: didReceivePurchaseRevenueValidationInfo :: {0}", validationInfo));
        // Set when validation info arrives; the error callback below leaves the flag as it is.
        SettingsStore.SetInt(HavePurchaseKey, 1);
    }

    public void didReceivePurchaseRevenueError(string error) =>
        Log.Info(string.Format("AppsFlyer Purchase Connector :: didReceivePurchaseRevenueError :: {0}", error));
}
