
/*
 * Maps consent statuses to properties in a container of the data service, one property per kind
 * under a key from ConsentStatusDataUtility. Reads and writes first pass Validate, which looks up
 * the service and container key on each call. SetConsentStatus changes the property alone, so
 * SaveConsentStatuses must follow to have the container saved. WaitForInitialization lets callers
 * wait until the container is ready.
 */
namespace Lumora.Privacy.Data;

/// <summary>Statuses as properties of the data service's default local container.</summary>
public class DataServiceConsentStatusData : IConsentStatusData
{
    /// <summary>
    /// Set while a wait is open, so that further callers share its task and the event gets one
    /// handler instead of one per caller.
    /// </summary>
    private TaskCompletionSource<bool>? dataContainerInitializationCompletionSource;

    public DataServiceConsentStatusData()
    {
        if (DataService is null)
            Exceptions.Throw(new InvalidOperationException("DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
    }

    private static Lumora.Data.IDataService? DataService => global::Core.GetService<Lumora.Data.IDataService>();

    public Task WaitForInitialization()
    {
        var service = DataService;
        var key = service?.DefaultLocalContainerKey;
        // With no service, no key or a ready container there is nothing to wait for, so callers
        // continue at once.
        if (service is null || string.IsNullOrEmpty(key) || service.IsContainerInitialized(key)) return Task.CompletedTask;
        if (dataContainerInitializationCompletionSource is { } pending) return pending.Task;

        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        dataContainerInitializationCompletionSource = source;
        void OnInitialized(string containerKey)
        {
            // The event reports containers by key, so others are ignored. On a match the handler
            // removes itself and clears the field before completing the task.
            if (containerKey != key) return;
            service.ContainerInitializationSucceeded -= OnInitialized;
            dataContainerInitializationCompletionSource = null;
            source.TrySetResult(true);
        }
        service.ContainerInitializationSucceeded += OnInitialized;
        return source.Task;
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!Validate(out var service, out var key)) return ConsentStatus.Unknown;
        // Analytics, for example, is read under "consent_status_Analytics", with Unknown passed as
        // the default value.
        return service.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key).Value;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (!Validate(out var service, out var key)) return;
        service.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key).Value = consentStatus;
    }

    public Task<bool> SaveConsentStatuses()
    {
        // A missing service or key gives false, which ConsentService logs as not saved.
        if (!Validate(out var service, out var key)) return Task.FromResult(false);
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Turns the save callback into a task whose result is the reported success.
        service.Save(key, (_, success) => source.TrySetResult(success));
        return source.Task;
    }

    /// <summary>
    /// On false, service is null despite its non-nullable type, so callers must check the result
    /// before using it.
    /// </summary>
    private static bool Validate(out Lumora.Data.IDataService service, out string key)
    {
        service = null!;
        key = string.Empty;
        var found = DataService;
        if (found is null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", "IDataService", "DataServiceConsentStatusData");
            return false;
        }
        if (string.IsNullOrEmpty(found.DefaultLocalContainerKey))
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.", "DataServiceConsentStatusData", "DefaultLocalContainerKey");
            return false;
        }
        service = found;
        key = found.DefaultLocalContainerKey!;
        return true;
    }
}
