/*
 * Serves the application identifier and the policy and terms addresses from values that Initialize
 * loads once. The four address getters all go through Choose, which starts from the node's general
 * address and lets an entry for the device language replace it. Until Initialize has run, or when
 * no config node is found, there is no address to choose from.
 */
using System.Globalization;
using Lumora.Metadata.Configuration;

namespace Lumora.Metadata;

/// <summary>Answers the store identifier and the policy addresses, chosen by the device language when the configuration lists per-language ones.</summary>
[RequiredServices]
public class ApplicationMetadataService : CoreService, IApplicationMetadataService
{
    public const string MobileViewUrlSuffix = "?layout=mobile";

    protected ApplicationMetadataConfigNode? configNode;
    protected string? veyraApplicationIdentifier;

    public string? StoreApplicationIdentifier => veyraApplicationIdentifier;

    protected override void Initialize()
    {
        // Addresses are chosen by the device language, so the locale has to be known first.
        if (!SystemLocaleProvider.IsInitialized) SystemLocaleProvider.Initialize();
        veyraApplicationIdentifier = global::Veyra.Application.Identifier;
        configNode = global::Core.Config?.GetConfigNode<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.ConfigKey);
    }

    protected override void Deinitialize() { }

    public string? GetPrivacyPolicyUrl() => GetPrivacyPolicyUrl(false);

    public string? GetPrivacyPolicyUrl(bool shouldGetMobileView) =>
        Choose(n => n.privacyPolicyUrl, e => e.privacyPolicyUrl, shouldGetMobileView);

    public string? GetTermsOfServiceUrl() => GetTermsOfServiceUrl(false);

    public string? GetTermsOfServiceUrl(bool shouldGetMobileView) =>
        Choose(n => n.termsOfServiceUrl, e => e.termsOfServiceUrl, shouldGetMobileView);

    /// <summary>
    /// The two selectors pick the same kind of address from the node and from a language entry, so
    /// one search serves both policy and terms. With device language "de", an entry coded "DE" wins
    /// over the general address; with no such entry the general one stays.
    /// </summary>
    private string? Choose(Func<ApplicationMetadataConfigNode, string?> fallback, Func<LocalizedPrivacyPolicyUrls, string?> localized, bool mobile)
    {
        var node = configNode;
        string? url = null;
        if (node is not null)
        {
            url = fallback(node);
            if (node.localizedUrls is { Count: > 0 } entries)
            {
                var language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName;
                // Null entries are skipped, and when a language is listed twice the first entry
                // counts.
                var match = entries.FirstOrDefault(e => e is not null
                    && string.Compare(e.isoLanguageCode, language, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase) == 0);
                if (match is not null) url = localized(match);
            }
        }
        return mobile ? url + MobileViewUrlSuffix : url;
    }
}
