using Veyra;

namespace Lumora.Privacy.Data;

/// <summary>Statuses as integers in the engine's settings store, which writes them to disk itself.</summary>
public class SettingsStoreConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        (ConsentStatus)SettingsStore.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), 0);

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        SettingsStore.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
}
