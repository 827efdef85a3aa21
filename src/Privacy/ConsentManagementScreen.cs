/*
 * Builds the request for reviewing consents that were asked before. PrepareConsentRequest is
 * called by the inherited Show, which passes the request to the platform bridge and maps the
 * answer back to states. Profiling and analytics appear as switches set to their current status,
 * while the policy, age and advertising identifier kinds travel as hidden entries. Two link
 * entries for the player's data follow the consents, so the order of the Add calls is the order in
 * the request.
 */
using Lumora.Privacy.Configuration;
using Lumora.Privacy.Serialization;

namespace Lumora.Privacy;

/// <summary>The settings screen where the player changes their choices, with links to access or remove their data, confirmed with "Save".</summary>
public class ConsentManagementScreen : ConsentScreenBase
{
    public override ConsentType SupportedConsentTypes => ConsentType.All;

    public override bool SupportsConsentManagement => true;

    public override ConsentRequest PrepareConsentRequest(ConsentScreenConfigNode config, IReadOnlyList<ConsentState> consentsStates, bool localized)
    {
        var request = new ConsentRequest();
        if (Has(consentsStates, ConsentType.Profiling)) request.Consents.Add(PrepareProfilingConsent(config, consentsStates, localized));
        if (Has(consentsStates, ConsentType.Analytics)) request.Consents.Add(PrepareAnalyticsConsent(config, consentsStates, localized));
        if (Has(consentsStates, ConsentType.Over16YearsOld) || Has(consentsStates, ConsentType.PrivacyPolicy))
        {
            // Already accepted at the first start; carried so both kinds keep their grant.
            request.Consents.Add(new Consent
            {
                Type = ConsentType.PrivacyPolicy | ConsentType.Over16YearsOld,
                Required = true,
                Hidden = true,
                Granted = true,
            });
        }
        // Show marks an asked kind as Denied when the answer has no matching entry, so the current
        // value is carried along here instead of leaving the kind out.
        if (Has(consentsStates, ConsentType.AdvertisingIdentifier))
        {
            request.Consents.Add(new Consent
            {
                Type = ConsentType.AdvertisingIdentifier,
                Hidden = true,
                Required = false,
                Granted = IsGranted(consentsStates, ConsentType.AdvertisingIdentifier),
            });
        }
        // Both links use Type None. In Show, None & Analytics gives None, which differs from
        // Analytics, so a link can't count as a grant for a kind.
        request.Consents.Add(Link(Text(localized, config.modifyMyDataPromptKey, config.modifyMyDataPrompt), config));
        request.Consents.Add(Link(Text(localized, config.removeMyDataPromptKey, config.removeMyDataPrompt), config));
        request.Body = Text(localized, config.managementHtmlBodyKey, config.managementHtmlBody);
        request.ConfirmButtonTitle = Text(localized, config.saveButtonLabelKey, config.saveButtonLabel);
        request.PauseVeyra = config.pauseVeyraWhenDisplayingConsentScreen;
        return request;
    }

    private static Consent Link(string? prompt, ConsentScreenConfigNode config) => new()
    {
        Type = ConsentType.None,
        Required = false,
        Hidden = false,
        Granted = false,
        Prompt = prompt,
        ConsentUrls = { new ConsentUrl { Label = null, Url = PrivacyPolicyUrl(config) } },
    };
}
