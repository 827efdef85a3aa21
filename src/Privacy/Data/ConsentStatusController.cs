/*
 * Routes status reads to one of two sources: the cached value of the advertising identifier
 * service for that kind, and the configured store for the others. The constructor creates the
 * store from a type name and subscribes to the service if there is one. WaitForInitialization
 * should complete before statuses are read, and Detach ends the subscription. Without a store the
 * class still works: reads give Unknown, writes do nothing and saving reports false.
 */
using Lumora.AdvertisingId;
using Lumora.Utility;

namespace Lumora.Privacy.Data;

/// <summary>
/// Reads, writes and saves consent statuses through the configured store; the advertising-identifier
/// consent comes from the advertising-identifier service instead of the store.
/// </summary>
public class ConsentStatusController
{
    private readonly IConsentStatusData? consentStatusData;
    /// <summary>
    /// Keeps the very instance that was subscribed to, because the AdvertisingIdService property
    /// looks the service up anew on each read and Detach must leave the same object.
    /// </summary>
    private readonly IAdvertisingIdService? subscribedAdvertisingIdService;

    public ConsentStatusController(string? consentStatusDataTypeName)
    {
        var type = string.IsNullOrEmpty(consentStatusDataTypeName) ? null : ReflectionUtility.GetTypeIncludingFormerNames(consentStatusDataTypeName);
        if (type is not null && typeof(IConsentStatusData).IsAssignableFrom(type) && !type.IsAbstract)
        {
            try
            {
                consentStatusData = ReflectionUtility.CreateInstance(type) as IConsentStatusData;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
            {
                // A constructor run through reflection has its exception wrapped, so the inner
                // message names the real cause when there is one.
                Log.ErrorFormat("{0} constructing '{1}' failed: {2}", "ConsentStatusController", consentStatusDataTypeName, e.InnerException?.Message ?? e.Message);
            }
        }
        if (consentStatusData is null)
            Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'", "ConsentStatusController", consentStatusDataTypeName, "ConsentConfigNode");

        if (AdvertisingIdService is { } advertisingId)
        {
            subscribedAdvertisingIdService = advertisingId;
            advertisingId.ConsentStatusChanged += OnAdvertisingIdConsentStatusChanged;
        }
    }

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The store in use, or null when none could be created.</summary>
    public IConsentStatusData? ConsentStatusData => consentStatusData;

    private static IAdvertisingIdService? AdvertisingIdService => global::Core.GetService<IAdvertisingIdService>();

    public async Task WaitForInitialization()
    {
        if (AdvertisingIdService is { } advertisingId)
        {
            try
            {
                // The result is dropped; the call is awaited first because GetConsentStatus reads
                // just the service's cached status.
                await advertisingId.GetAdvertisingIdInfoAsync();
            }
            catch (Exception e)
            {
                // Consent must still be askable when the operating system cannot be asked.
                Log.WarningFormat("{0}::WaitForInitialization advertising identifier unavailable: {1}", "ConsentStatusController", e.Message);
            }
        }
        // Unlike the call above, a failure of the store's own wait is not caught and reaches the
        // caller.
        if (consentStatusData is not null) await consentStatusData.WaitForInitialization();
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // This kind doesn't fall back to the store: without the service its status is Unknown.
        if (consentType == ConsentType.AdvertisingIdentifier)
            return AdvertisingIdService?.GetCachedConsentStatus() ?? ConsentStatus.Unknown;
        return consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <summary>
    /// Raises no event. ConsentStatusChanged of this class fires just for changes from the
    /// advertising identifier service, so ConsentService announces stored answers itself.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        consentStatusData?.SetConsentStatus(consentType, consentStatus);

    public Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    /// <summary>Leaves the advertising-identifier service's event.</summary>
    public void Detach()
    {
        if (subscribedAdvertisingIdService is { } advertisingId) advertisingId.ConsentStatusChanged -= OnAdvertisingIdConsentStatusChanged;
    }

    private void OnAdvertisingIdConsentStatusChanged(ConsentStatus status) =>
        ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
}
