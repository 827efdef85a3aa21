/*
 * Builds the request for a player's first choices. The inherited Show calls PrepareConsentRequest
 * and later reads the answer by kind, so the entries here must carry the right type flags.
 * Profiling and analytics are added just when their states are passed in, and the policy and age
 * kinds are merged into one required entry. SupportedConsentTypes leaves out the advertising
 * identifier, so ConsentService rejects this view if that kind is configured for it.
 */
using Lumora.Privacy.Configuration;
using Lumora.Privacy.Serialization;

namespace Lumora.Privacy;

/// <summary>The first-run consent request: optional profiling and analytics switches and the required terms and privacy confirmation, confirmed with "Play".</summary>
public class ConsentScreen : ConsentScreenBase
{
    public override ConsentType SupportedConsentTypes =>
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public override bool SupportsConsentManagement => false;

    public override ConsentRequest PrepareConsentRequest(ConsentScreenConfigNode config, IReadOnlyList<ConsentState> consentsStates, bool localized)
    {
        var request = new ConsentRequest();
        if (Has(consentsStates, ConsentType.Profiling)) request.Consents.Add(PrepareProfilingConsent(config, consentsStates, localized));
        if (Has(consentsStates, ConsentType.Analytics)) request.Consents.Add(PrepareAnalyticsConsent(config, consentsStates, localized));
        // Either kind is enough to show the confirmation. If the list holds just Over16YearsOld,
        // the entry still carries both flags, and Show returns a state for Over16YearsOld alone
        // because it walks the asked list.
        var confirmation = consentsStates.Where(s => s.ConsentType is ConsentType.PrivacyPolicy or ConsentType.Over16YearsOld).ToList();
        if (confirmation.Count > 0)
        {
            request.Consents.Add(new Consent
            {
                Type = ConsentType.PrivacyPolicy | ConsentType.Over16YearsOld,
                Required = true,
                Hidden = false,
                Prompt = Text(localized, config.over16YoTosPpPromptKey, config.over16YoTosPpPrompt),
                ConsentUrls =
                {
                    new ConsentUrl { Label = Text(localized, config.tosButtonLabelKey, config.termsOfServiceButtonLabel), Url = TermsOfServiceUrl(config) },
                    new ConsentUrl { Label = Text(localized, config.ppButtonLabelKey, config.privacyPolicyButtonLabel), Url = PrivacyPolicyUrl(config) },
                },
                Granted = confirmation[0].ConsentStatus == ConsentStatus.Granted,
            });
        }
        // Body and button texts go through Text, so the localization key is used just when
        // localization is on and its service exists.
        request.Body = Text(localized, config.requestHtmlBodyKey, config.requestHtmlBody);
        request.ConfirmButtonTitle = Text(localized, config.playButtonLabelKey, config.playButtonLabel);
        request.PauseVeyra = config.pauseVeyraWhenDisplayingConsentScreen;
        return request;
    }
}
