/*
 * Opens a native pop-up through Java calls and turns its close message into a result. Show
 * subscribes to a PrivacyPolicyViewController on a named scene object, gathers addresses and
 * texts, opens the pop-up and awaits a pending task. The close message reaches OnPopupClosed,
 * which removes that object and completes the task, so Show resumes. The taskCompletionSource
 * field holds the pending task and also marks a pop-up as open.
 */
using Lumora.Metadata;
using Lumora.Privacy.Configuration;
using Lumora.Utility;
using Platform.Java;

namespace Lumora.Privacy;

/// <summary>
/// A native pop-up about the privacy policy and terms of service with one button to accept;
/// closing it grants every kind it was asked about.
/// </summary>
public class PrivacyPolicyView : IConsentView
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string JavaClassName = "com.tessaro.privacy.PrivacyPopup";

    private TaskCompletionSource<bool>? taskCompletionSource;
    private PrivacyPolicyViewController? receiver;

    public PrivacyPolicyView()
    {
        SupportedConsentTypes = ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;
    }

    public ConsentType SupportedConsentTypes { get; }

    public bool SupportsConsentManagement => false;

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        // This return sits before the try, so the finally below does not clear the field while it
        // still belongs to the open pop-up.
        if (taskCompletionSource is not null) return new ConsentViewResult("Can't show multiple consent screens at once");

        // With this option Show does not resume inside TrySetResult, so the close handler finishes
        // without running Show's remaining code on its own stack.
        var pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        taskCompletionSource = pending;
        try
        {
            // The object and its subscription must exist before the pop-up opens, or a close
            // message would have no one to reach.
            receiver = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
            receiver.PopupClosed += OnPopupClosed;

            var config = global::Core.Config?.GetConfigNode<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.ConfigKey) ?? new PrivacyPolicyViewConfigNode();
            var metadata = global::Core.GetService<IApplicationMetadataService>();
            var privacyPolicyUrl = metadata?.GetPrivacyPolicyUrl(config.useMobileLayoutForWebPages);
            var termsOfServiceUrl = metadata?.GetTermsOfServiceUrl(config.useMobileLayoutForWebPages);

            ConfigureTosAndPrivacyPolicyPopup(config.pauseVeyraWhenDisplayingPopup);

            var localization = global::Core.GetService<Lumora.Localization.ILocalizationService>();
            if (localization is null && config.useLocalizationModule)
                Log.Error("There is no Localization module in the project. Check your Privacy Policy View Config Node.");
            // Keys are used only when the setting is on and a service exists; otherwise every text
            // falls back to its plain version, so a missing service does not stop the pop-up.
            var localized = localization is not null && config.useLocalizationModule;
            string? Text(string key, string plain) => localized ? localization!.GetString(key) : plain;

            ShowTosAndPrivacyPolicyPopup(
                Text(config.popupTitleKey, config.popupTitleText),
                Text(config.popupContentKey, config.popupContentText),
                Text(config.termsOfServiceButtonLabelKey, config.termsOfServiceButtonLabelText),
                Text(config.privacyPolicyButtonLabelKey, config.privacyPolicyButtonLabelText),
                Text(config.acknowledgeButtonLabelKey, config.acknowledgeButtonLabelText),
                termsOfServiceUrl,
                privacyPolicyUrl,
                Text(config.cancelMessageKey, config.cancelMessageText));

            await pending.Task;
        }
        catch (Exception e)
        {
            // A pop-up that could not be shown never closes; report it instead of waiting forever.
            Log.ErrorFormat("{0}::Show failed: {1}", nameof(PrivacyPolicyView), e.Message);
            // No close message will come to clean up after a failure, so the subscription and
            // scene object are removed here.
            DetachReceiver();
            return new ConsentViewResult(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        finally
        {
            // Runs after success and failure alike, which lets the next Show start.
            taskCompletionSource = null;
        }
        // Reached only after the pop-up closed. The result keeps the kinds and order passed in,
        // whatever their earlier status; an empty list gives an empty result.
        return new ConsentViewResult(consentsStates.Select(s => new ConsentState(s.ConsentType, ConsentStatus.Granted)).ToList());
    }

    public static void ShowTosAndPrivacyPolicyPopup(string? title, string? description, string? tosButton, string? ppButton, string? acknowledgeButton,
        string? tosUrl, string? ppUrl, string? cancelMessage)
    {
        using var popup = new JavaClass(JavaClassName);
        popup.CallStatic("ShowTosAndPrivacyPolicyPopup", title, description, tosButton, ppButton, acknowledgeButton, tosUrl, ppUrl, cancelMessage);
    }

    public static void ConfigureTosAndPrivacyPolicyPopup(bool pauseVeyra)
    {
        using var popup = new JavaClass(JavaClassName);
        popup.CallStatic("ConfigureTosAndPrivacyPolicyPopup", pauseVeyra);
    }

    private void OnPopupClosed()
    {
        // Detaching comes first: once the task completes, a new Show could create a proxy under
        // the same name, and a later detach would remove that one.
        DetachReceiver();
        taskCompletionSource?.TrySetResult(true);
    }

    /// <summary>
    /// Also works when Show failed before it had a receiver: the unsubscribe is skipped and the
    /// removal finds nothing.
    /// </summary>
    private void DetachReceiver()
    {
        if (receiver is { } r && !r.IsDestroyed) r.PopupClosed -= OnPopupClosed;
        receiver = null;
        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
    }
}
