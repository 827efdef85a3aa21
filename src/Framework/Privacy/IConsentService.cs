using Lumora.Initialization;

namespace Lumora.Privacy;

/// <summary>
/// Knows per consent kind whether the user granted, denied or was never asked, asks through the
/// configured views and announces changes. Main thread only, except the event's add and remove.
/// The contract lives in the framework so that services below the privacy module (analytics) can gate on it.
/// </summary>
[ServiceIdentifyingType]
public interface IConsentService : ICoreService
{
    /// <summary>Status of a single flag.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Writes the status of every single flag in <paramref name="consentType"/>.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    Task<ConsentViewResult> OpenConsentManagementAsync();

    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;
}
