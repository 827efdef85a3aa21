using Lumora.Initialization;

namespace Lumora.Metadata;

/// <summary>The application's store identifier and the addresses of its privacy policy and terms of service.</summary>
[ServiceIdentifyingType]
public interface IApplicationMetadataService : ICoreService
{
    string? StoreApplicationIdentifier { get; }

    string? GetPrivacyPolicyUrl();

    /// <summary>With <paramref name="shouldGetMobileView"/> the address asks for the mobile page layout.</summary>
    string? GetPrivacyPolicyUrl(bool shouldGetMobileView);

    string? GetTermsOfServiceUrl();

    string? GetTermsOfServiceUrl(bool shouldGetMobileView);
}
