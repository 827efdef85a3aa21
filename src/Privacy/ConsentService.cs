/*
 * Ties together the configured views, the status store and the listeners for consent changes.
 * Initialize builds the status controller first, then the view list, then starts the automatic
 * request, which relies on both. A request waits for the controller, takes a snapshot of the
 * statuses, shows the matching views in turn and applies the collected answers at the end. Just
 * the answers that differ from the snapshot are written and announced, followed by one save.
 * Changes reported by the controller are passed on through the same ConsentStatusChanged event.
 */
using System.Text;
using Lumora.Privacy.Configuration;
using Lumora.Privacy.Data;
using Lumora.Utility;

namespace Lumora.Privacy;

/// <summary>
/// Knows the consent status of every kind, asks the user through the configured views (by priority,
/// one after another, automatically at start for the kinds still unknown) and announces changes.
/// Main thread only; the asynchronous flows continue on the main thread.
/// </summary>
[InitializeAfterServices(typeof(Lumora.Metadata.IApplicationMetadataService), typeof(Lumora.IDataService), typeof(Lumora.ILocalizationService))]
public class ConsentService : CoreService, IConsentService
{
    /// <summary>Display order of the kinds; the age confirmation comes before the advertising identifier.</summary>
    public static readonly ConsentType[] ConsentPriority =
    {
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier,
    };

    private const string ServiceName = "ConsentService";
    private const string ConfigNodeName = "ConsentConfigNode";

    protected ConsentConfigNode? configNode;
    protected ConsentStatusController? consentStatusController;
    protected readonly ConsentType[] consentTypeValues;
    protected List<ConsentViewInfo> consentViewsInfo;
    protected ConsentType supportedConsentTypes;
    protected ConsentViewInfo? consentConfigurationView;

    public ConsentService()
    {
        // None and All are dropped because they don't name one kind. Any other combined member
        // added to the enum would be kept and treated as a kind of its own.
        consentTypeValues = Enum.GetValues<ConsentType>()
            .Where(t => t != ConsentType.None && t != ConsentType.All)
            .OrderBy(t => (int)t)
            .ToArray();
        consentViewsInfo = new List<ConsentViewInfo>();
    }

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>Union of the kinds that have a resolvable view.</summary>
    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The per-kind views in display order.</summary>
    public IReadOnlyList<ConsentViewInfo> ConsentViewsInfo => consentViewsInfo;

    public ConsentViewInfo? ConsentConfigurationView => consentConfigurationView;

    /// <summary>The automatic request started by the start-up (completed when nothing was asked).</summary>
    public Task AutomaticRequest { get; private set; } = Task.CompletedTask;

    protected override void Initialize()
    {
        var config = global::Core.Config;
        // Without this node the service stays passive: the controller remains null,
        // GetConsentStatus returns Unknown and AskForConsentAsync returns an error.
        if (config?.GetPropertyTree(ConsentConfigNode.ConfigKey) is null)
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", ConfigNodeName, ServiceName);
            return;
        }
        configNode = config.GetConfigNode<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        consentStatusController = new ConsentStatusController(configNode?.consentStatusDataTypeName);
        // Subscribed before the automatic request starts, so a change reported while that request
        // waits is passed on.
        consentStatusController.ConsentStatusChanged += OnControllerConsentStatusChanged;
        CreateViewsInfos();
        AutomaticRequest = AskForConsentAutomatically();
    }

    /// <summary>
    /// Leaves both event links, the service's on the controller and the controller's on the
    /// advertising identifier service, so no later change reaches this instance through them.
    /// Clearing the supported kinds also makes later requests fail early.
    /// </summary>
    protected override void Deinitialize()
    {
        consentViewsInfo.Clear();
        supportedConsentTypes = ConsentType.None;
        if (consentStatusController is { } controller)
        {
            controller.ConsentStatusChanged -= OnControllerConsentStatusChanged;
            controller.Detach();
        }
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // One status can't describe several kinds, so a mask such as All is refused with a warning
        // and gives Unknown. SetConsentStatus does accept masks.
        if (Array.IndexOf(consentTypeValues, consentType) < 0)
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", ServiceName, "GetConsentStatus", "consentType");
            return ConsentStatus.Unknown;
        }
        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <summary>
    /// Writes the same status to each kind in the mask. Saving and raising ConsentStatusChanged are
    /// not done here; ApplyConsentStatusChange does both for answers from views.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        foreach (var single in consentTypeValues)
            if ((consentType & single) != 0) consentStatusController?.SetConsentStatus(single, consentStatus);
    }

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // The whole request is refused if one bit lacks a view. With Analytics supported, asking
        // for Analytics | Profiling leaves Profiling in unsupported and returns an error before a
        // view is shown.
        var unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                ServiceName, "AskForConsentAsync", unsupported, supportedConsentTypes, ConfigNodeName);
            return new ConsentViewResult("Unable to ask for consent. Unsupported consent type.");
        }
        var controller = consentStatusController;
        if (controller is null) return new ConsentViewResult("Unable to ask for consent. Unsupported consent type.");

        // Statuses are read after this wait, so the snapshot and the states given to the views
        // come from an initialized store.
        await controller.WaitForInitialization();

        var before = SnapshotStatuses();
        var answers = new List<ConsentState>();
        // The copy keeps the loop valid if Deinitialize clears the list while a view is being
        // awaited.
        foreach (var info in consentViewsInfo.ToArray())
        {
            // One shared bit selects the view, which is then shown with all the kinds configured
            // for it. If a view is set up for PrivacyPolicy | Analytics, a request for Analytics
            // alone shows and answers both.
            if ((info.consentType & consentType) == 0) continue;
            var viewName = info.consentViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", ServiceName, "AskForConsentAsync", info.consentType, viewName);

            var view = info.CreateView();
            var viewTypes = view?.SupportedConsentTypes ?? ConsentType.None;
            // The view must support each kind configured for it, not just the requested ones.
            // ConsentScreen configured with AdvertisingIdentifier ends here, since its supported
            // kinds don't include that flag.
            if (view is null || (info.consentType & ~viewTypes) != 0)
            {
                Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    ServiceName, "AskForConsentAsync", viewName, consentType & ~viewTypes, consentType, ConfigNodeName);
                return new ConsentViewResult("Configuration error. Invalid consent type for view.");
            }

            var result = await view.Show(CurrentStates(info.consentType));
            var shownTypes = info.consentType;
            Log.Info(() => DescribeResult(shownTypes, viewName, result));
            // Answers are applied after the loop, so an error here ends the request and leaves the
            // answers of earlier views unapplied.
            if (result.IsError) return result;
            if (result.ConsentsStates is { } states) answers.AddRange(states);
        }
        ApplyConsentStatusChange(before, answers);
        return new ConsentViewResult(answers);
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        var info = consentConfigurationView;
        var view = info?.CreateView();
        if (info is null || view is null) return new ConsentViewResult("Configuration consent view is not configured.");
        var before = SnapshotStatuses();
        // Passes All because the view's own consentType stays None unless the same type name also
        // appears in the per-kind entries. On an error result the statuses are left as they were.
        var result = await view.Show(CurrentStates(ConsentType.All));
        if (!result.IsError && result.ConsentsStates is { } states) ApplyConsentStatusChange(before, states);
        return result;
    }

    /// <summary>One state per single flag sharing a bit with <paramref name="mask"/>, in ascending order.</summary>
    public IReadOnlyList<ConsentState> CurrentStates(ConsentType mask)
    {
        var states = new List<ConsentState>();
        foreach (var single in consentTypeValues)
            if ((single & mask) != 0) states.Add(new ConsentState(single, GetConsentStatus(single)));
        return states;
    }

    /// <summary>Position of the first priority kind that shares a bit with the mask; the largest integer when none does.</summary>
    public static int GetPriorityIndex(ConsentType mask)
    {
        // For Profiling | Over16YearsOld the loop stops at Profiling and returns 2, although
        // Over16YearsOld has index 3. A view for several kinds is thus placed by its most urgent
        // one.
        for (var i = 0; i < ConsentPriority.Length; i++)
            if ((ConsentPriority[i] & mask) != 0) return i;
        return int.MaxValue;
    }

    /// <summary>
    /// Groups the entries by type name, so a view named twice, once for Analytics and once for
    /// Profiling, becomes one info with both flags and is shown once. Entries that are null or
    /// whose type can't be resolved are skipped and add nothing to the supported kinds.
    /// </summary>
    protected void CreateViewsInfos()
    {
        var map = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
        if (configNode?.consentTypeViewConfigurations is { } entries)
        {
            foreach (var entry in entries)
            {
                if (entry is null) continue;
                var info = ResolveViewInfo(map, entry.consentViewTypeName);
                if (info is null) continue;
                info.consentType |= entry.consentType;
                supportedConsentTypes |= entry.consentType;
            }
        }
        // The list is taken from the map before the management view is resolved. Swapping these
        // steps would put a view used just for management into the per-kind list.
        consentViewsInfo = map.Values.OrderBy(i => GetPriorityIndex(i.consentType)).ToList();
        if (!string.IsNullOrEmpty(configNode?.consentManagementViewTypeName))
            consentConfigurationView = ResolveViewInfo(map, configNode.consentManagementViewTypeName);
    }

    /// <summary>
    /// Compares each answer with the status from before the views were shown. Analytics going from
    /// Unknown to Denied is written and announced; Granted answered with Granted is skipped. If
    /// nothing differs, no save is started.
    /// </summary>
    protected void ApplyConsentStatusChange(IReadOnlyDictionary<ConsentType, ConsentStatus> before, IEnumerable<ConsentState> answers)
    {
        var controller = consentStatusController;
        if (controller is null) return;
        var changed = false;
        foreach (var answer in answers)
        {
            before.TryGetValue(answer.ConsentType, out var old);
            if (old == answer.ConsentStatus) continue;
            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.", ServiceName, "ApplyConsentStatusChange", answer.ConsentType, old, answer.ConsentStatus);
            // Written before the event is raised, so a handler that reads a store-backed kind
            // finds the new value.
            controller.SetConsentStatus(answer.ConsentType, answer.ConsentStatus);
            ConsentStatusChanged?.Invoke(answer.ConsentType, answer.ConsentStatus);
            changed = true;
        }
        // One save covers all the changes. The task isn't awaited, which is why SaveQuietly
        // handles its own failures.
        if (changed) _ = SaveQuietly(controller);
    }

    private async Task AskForConsentAutomatically()
    {
        try
        {
            Log.InfoFormat("{0} {1}", ServiceName, "AskForConsentAutomatically");
            // Null means that there is no entry list and so no filter, while None means that
            // entries exist but none opted in, which leaves nothing to ask.
            ConsentType? automatic = null;
            if (configNode?.consentTypeViewConfigurations is { } entries)
            {
                var set = ConsentType.None;
                foreach (var entry in entries)
                    if (entry is { askForConsentAutomatically: true } && !string.IsNullOrEmpty(entry.consentViewTypeName)) set |= entry.consentType;
                automatic = set;
            }
            var controller = consentStatusController;
            if (controller is null) return;
            await controller.WaitForInitialization();

            var ask = ConsentType.None;
            foreach (var single in consentTypeValues)
            {
                // Kinds already answered are left out, so a Denied kind is not a reason to ask
                // again. With Analytics Unknown and Profiling Denied, both automatic, just
                // Analytics goes into the request.
                if (GetConsentStatus(single) != ConsentStatus.Unknown) continue;
                if (automatic is { } set && (set & single) == 0) continue;
                ask |= single;
            }
            if (ask != ConsentType.None) await AskForConsentAsync(ask);
        }
        catch (Exception e)
        {
            // Ends failures here, so AutomaticRequest completes normally for code that awaits it.
            Log.ErrorFormat("{0} {1} failed: {2}", ServiceName, "AskForConsentAutomatically", e);
        }
    }

    private ConsentViewInfo? ResolveViewInfo(Dictionary<string, ConsentViewInfo> map, string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (map.TryGetValue(typeName, out var known)) return known;
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null)
        {
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", ServiceName, typeName, ConfigNodeName);
            return null;
        }
        // Starts with no kinds; CreateViewsInfos adds them for per-kind entries. Whether the type
        // really is a view is found out later, when CreateView returns null.
        var info = new ConsentViewInfo(type, ConsentType.None);
        map[typeName] = info;
        return info;
    }

    private Dictionary<ConsentType, ConsentStatus> SnapshotStatuses()
    {
        var snapshot = new Dictionary<ConsentType, ConsentStatus>();
        foreach (var single in consentTypeValues) snapshot[single] = GetConsentStatus(single);
        return snapshot;
    }

    private static string DescribeResult(ConsentType types, string viewName, ConsentViewResult result)
    {
        var text = new StringBuilder();
        text.Append(ServiceName).Append(' ').Append("AskForConsentAsync").Append(" for type ").Append(types)
            .Append(" using view ").Append(viewName).Append(". Result is ");
        if (result.IsError) text.Append("an error: '").Append(result.Error).Append("'.");
        else foreach (var state in result.ConsentsStates ?? []) text.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
        return text.ToString();
    }

    /// <summary>
    /// Turns both ways of failing, a false result and an exception, into log entries, because the
    /// caller drops the task.
    /// </summary>
    private static async Task SaveQuietly(ConsentStatusController controller)
    {
        try
        {
            if (!await controller.SaveConsentStatuses()) Log.WarningFormat("{0} {1} consent statuses were not saved.", ServiceName, "ApplyConsentStatusChange");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} {1} saving consent statuses failed: {2}", ServiceName, "ApplyConsentStatusChange", e);
        }
    }

    private void OnControllerConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus) =>
        ConsentStatusChanged?.Invoke(consentType, consentStatus);
}
