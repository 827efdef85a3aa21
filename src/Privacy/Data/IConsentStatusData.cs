namespace Lumora.Privacy.Data;

/// <summary>A store of consent statuses. Implementations have a public constructor without arguments.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes when the store can be read.</summary>
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>True when the save succeeded.</summary>
    Task<bool> SaveConsentStatuses();
}
