/*
 * Runs one showing of a native consent screen from request to result. Show reads the
 * configuration, lets the subclass build the request through PrepareConsentRequest, sends it over
 * the bridge and awaits a task that the bridge's callbacks complete. The answer is then matched
 * against the asked states by type flags. The taskCompletionSource field doubles as the busy mark
 * of this instance, set before the showing and cleared when it ends. The static helpers give
 * subclasses the same switches, texts and page addresses.
 */
using Lumora.Metadata;
using Lumora.Privacy.Configuration;
using Lumora.Privacy.Serialization;
using Lumora.Utility;

namespace Lumora.Privacy;

/// <summary>
/// A consent view drawn by the native consent screen: builds the request from the "consentScreen"
/// node, hands it to the platform bridge and turns the answer into one state per asked kind.
/// </summary>
public abstract class ConsentScreenBase : IConsentView
{
    protected const string MultipleShowsError = "Can't show multiple consent screens at once";

    /// <summary>
    /// Created on the first read of Value, which happens inside the try block of Show, so a missing
    /// bridge becomes an error result and the constructor still succeeds. Mode None uses no
    /// locking, so Value must not be read from several threads at once.
    /// </summary>
    protected Lazy<ConsentScreenNativeProxyWrapper>? lazyNativeProxy;
    protected TaskCompletionSource<ConsentResponse>? taskCompletionSource;

    protected ConsentScreenBase()
    {
        lazyNativeProxy = new Lazy<ConsentScreenNativeProxyWrapper>(CreateNativeProxy, LazyThreadSafetyMode.None);
    }

    public abstract ConsentType SupportedConsentTypes { get; }

    public abstract bool SupportsConsentManagement { get; }

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        Log.InfoFormat("{0}::Show", GetType().Name);
        // A second call while a showing is open returns an error at once and leaves the first
        // showing untouched.
        if (taskCompletionSource is not null) return new ConsentViewResult(MultipleShowsError);

        // With RunContinuationsAsynchronously, the rest of Show doesn't run inside the bridge's
        // callback. The local variable keeps the callbacks tied to this showing even after the
        // field is cleared.
        var pending = new TaskCompletionSource<ConsentResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        taskCompletionSource = pending;
        ConsentResponse response;
        try
        {
            // Without a configuration node the screen falls back to a node with default values
            // instead of failing.
            var config = global::Core.Config?.GetConfigNode<ConsentScreenConfigNode>(ConsentScreenConfigNode.ConfigKey) ?? new ConsentScreenConfigNode();
            var localized = config.useLocalizationModule;
            if (Localization is null)
            {
                Log.Error("There is no Localization module in the project. Check your Consent Screen Config Node.");
                localized = false;
            }
            var bridge = lazyNativeProxy!.Value;
            var request = PrepareConsentRequest(config, consentsStates, localized);
            // The Try variants let the first outcome win; a later answer or error is ignored
            // rather than throwing in the bridge. A failure thrown by the call itself lands in the
            // same catch block as one reported through the error callback.
            bridge.RequestDisplay(request, answer => pending.TrySetResult(answer), error => pending.TrySetException(error));
            response = await pending.Task;
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0}::Show failed: {1}", GetType().Name, e.Message);
            // An exception with an empty message is reported by its type name, so the error result
            // still has text.
            return new ConsentViewResult(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        finally
        {
            // Runs on success and failure alike; without it, each later Show on this instance
            // would return MultipleShowsError.
            taskCompletionSource = null;
        }

        var states = new List<ConsentState>(consentsStates.Count);
        foreach (var state in consentsStates)
        {
            // An entry counts when it contains the asked flag, so one granted entry of
            // PrivacyPolicy | Over16YearsOld yields Granted for both kinds. A kind with no granted
            // entry, or an answer with no list, becomes Denied, not Unknown.
            var granted = response.Consents?.Any(c => c is not null && (c.Type & state.ConsentType) == state.ConsentType && c.Granted) ?? false;
            states.Add(new ConsentState(state.ConsentType, granted ? ConsentStatus.Granted : ConsentStatus.Denied));
        }
        return new ConsentViewResult(states);
    }

    /// <summary>The request this screen shows for the given states.</summary>
    public abstract ConsentRequest PrepareConsentRequest(ConsentScreenConfigNode config, IReadOnlyList<ConsentState> consentsStates, bool localized);

    public static Consent PrepareProfilingConsent(ConsentScreenConfigNode config, IReadOnlyList<ConsentState> consentsStates, bool localized) =>
        Switch(ConsentType.Profiling, Text(localized, config.profilingPromptKey, config.profilingPrompt), config, consentsStates);

    public static Consent PrepareAnalyticsConsent(ConsentScreenConfigNode config, IReadOnlyList<ConsentState> consentsStates, bool localized) =>
        Switch(ConsentType.Analytics, Text(localized, config.analyticsPromptKey, config.analyticsPrompt), config, consentsStates);

    protected static bool Has(IReadOnlyList<ConsentState> states, ConsentType type) => states.Any(s => s.ConsentType == type);

    /// <summary>
    /// Unknown and Denied both give false, so a switch for a kind not yet answered starts off.
    /// </summary>
    protected static bool IsGranted(IReadOnlyList<ConsentState> states, ConsentType type) =>
        states.Any(s => s.ConsentType == type && s.ConsentStatus == ConsentStatus.Granted);

    /// <summary>The localized string of <paramref name="key"/> when localization is on, else <paramref name="plain"/>.</summary>
    protected static string? Text(bool localized, string key, string plain) =>
        localized && Localization is { } localization ? localization.GetString(key) : plain;

    protected static string? PrivacyPolicyUrl(ConsentScreenConfigNode config) =>
        global::Core.GetService<IApplicationMetadataService>()?.GetPrivacyPolicyUrl(config.useMobileLayoutForWebPages);

    protected static string? TermsOfServiceUrl(ConsentScreenConfigNode config) =>
        global::Core.GetService<IApplicationMetadataService>()?.GetTermsOfServiceUrl(config.useMobileLayoutForWebPages);

    private static Lumora.Localization.ILocalizationService? Localization => global::Core.GetService<Lumora.Localization.ILocalizationService>();

    private static Consent Switch(ConsentType type, string? prompt, ConsentScreenConfigNode config, IReadOnlyList<ConsentState> states) => new()
    {
        Type = type,
        Required = false,
        Prompt = prompt,
        ConsentUrls = { new ConsentUrl { Label = null, Url = PrivacyPolicyUrl(config) } },
        Granted = IsGranted(states, type),
    };

    private static ConsentScreenNativeProxyWrapper CreateNativeProxy()
    {
        // The first discovered subclass is used, so the order of type discovery decides if there
        // is more than one.
        var type = ReflectionUtility.GetInheritingTypes(typeof(ConsentScreenNativeProxyWrapper)).FirstOrDefault()
            ?? throw new InvalidOperationException("No consent screen bridge for this platform.");
        return (ConsentScreenNativeProxyWrapper)ReflectionUtility.CreateInstance(type)!;
    }
}
