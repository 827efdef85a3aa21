/*
 * Holds the default texts, localization keys and switches of the consent screens as public fields,
 * with no logic beyond returning the section key. Eleven key fields are followed by eleven plain
 * texts in the same order, so a new text needs an entry in both groups to work with localization
 * on and off. The two HTML bodies are put together from constants that share one tail.
 */
using Lumora.Config;

namespace Lumora.Privacy.Configuration;

/// <summary>
/// Texts and switches of the consent screens. The <c>...Key</c> fields are localization keys used
/// when localization is on; the plain fields are used otherwise.
/// </summary>
public class ConsentScreenConfigNode : ConfigNode
{
    public const string ConfigKey = "consentScreen";
    public const string DefaultAssetName = "Consent Screen Config Node";

    /// <summary>
    /// Opens the body element and adds the thank-you heading; the closing tag comes from the shared
    /// tail, so this piece must not close the body itself. As a public constant it is copied into
    /// assemblies that use it, which must be rebuilt to see a new text.
    /// </summary>
    public const string DefaultRequestHtmlBody =
        "<body style='font-family:sans-serif;font-size:1.75em;padding:1em;'>\n\t<h2>Thank you for downloading the game!</h2>" + BodyAfterHeading;

    /// <summary>
    /// Same opening tag and tail as the request body but without the heading, so a style change has
    /// to be made in both constants to keep the screens alike.
    /// </summary>
    public const string DefaultManagementHtmlBody =
        "<body style='font-family:sans-serif;font-size:1.75em;padding:1em;'>" + BodyAfterHeading;

    /// <summary>
    /// Shared by both bodies: an edit here changes the request and the management text together. It
    /// has to stay a constant, since the two public constants are built from it, and it must end
    /// with the closing body tag that they leave open.
    /// </summary>
    private const string BodyAfterHeading =
        "\n\t<p style='text-align:justify;'>To continue offering free games and personalized ads, we ask you to consent to your data being processed. Tessaro and its partners listed in the privacy policy will collect technical data from your device, including advertising ID and IP address, to ensure you receive high-quality content and ever improved gameplay experience.</p>"
        + "\n\t<p>You can withdraw your consent in Settings at any time. Tessaro and its partners collect such data to:</p>"
        + "\n\t<ul>\n\t\t<li>generate gameplay statistics and improve our apps</li>\n\t\t<li>understand player interests and offer more personalized ads</li>\n\t\t<li>troubleshoot technical issues</li>\n\t</ul>"
        + "\n\t<p style='text-align:justify;'>If you do not consent to your personal data being processed in the way described in our privacy policy, you will still be able to use our games. You will then receive random, non-personalized ads.</p>\n</body>";

    /// <summary>
    /// True by default, so editing only the plain texts below does not change what a screen shows
    /// by localization key.
    /// </summary>
    public bool useLocalizationModule = true;
    public string requestHtmlBodyKey = "consent_screen_request_html_body";
    public string managementHtmlBodyKey = "consent_screen_management_html_body";
    public string profilingPromptKey = "consent_screen_profiling_prompt";
    public string analyticsPromptKey = "consent_screen_analytics_prompt";
    public string over16YoTosPpPromptKey = "consent_screen_16yo_tos_pp_prompt";
    public string modifyMyDataPromptKey = "consent_screen_modify_data_prompt";
    public string removeMyDataPromptKey = "consent_screen_remove_data_prompt";
    /// <summary>
    /// The short names pair with longer ones below: tosButtonLabelKey goes with
    /// termsOfServiceButtonLabel, and ppButtonLabelKey with privacyPolicyButtonLabel.
    /// </summary>
    public string tosButtonLabelKey = "consent_screen_tos_button_label";
    public string ppButtonLabelKey = "consent_screen_pp_button_label";
    public string playButtonLabelKey = "consent_screen_play_button_label";
    public string saveButtonLabelKey = "consent_screen_save_button_label";
    /// <summary>
    /// Starts from the constant but is an ordinary field, so one node can carry another text while
    /// the default stays available for comparison or restoring.
    /// </summary>
    public string requestHtmlBody = DefaultRequestHtmlBody;
    public string managementHtmlBody = DefaultManagementHtmlBody;
    public string profilingPrompt = "Personalized ads and content";
    public string analyticsPrompt = "Content performance and game/app improvement analytics";
    public string over16YoTosPpPrompt = "I hereby confirm that I am over 16 years old and have read and agreed to Tessaro\u2019s terms of service and privacy policy";
    public string modifyMyDataPrompt = "Access or modify my data";
    public string removeMyDataPrompt = "Remove all my data";
    public string termsOfServiceButtonLabel = "Terms of Service";
    public string privacyPolicyButtonLabel = "Privacy Policy";
    public string playButtonLabel = "Play";
    public string saveButtonLabel = "Save";
    public bool useMobileLayoutForWebPages = true;
    public bool pauseVeyraWhenDisplayingConsentScreen = true;

    public override string Key => ConfigKey;
}
