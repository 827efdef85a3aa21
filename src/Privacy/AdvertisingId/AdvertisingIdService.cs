using Lumora.Privacy;
using Lumora.Utility;

namespace Lumora.AdvertisingId;

/// <summary>
/// Platform-neutral part of the advertising-identifier service: one fetch at a time shared by every
/// caller, and the cached answer whose tracking flag is the advertising-identifier consent.
/// Main thread only, except the event's add and remove.
/// </summary>
public abstract class AdvertisingIdService : CoreService, IAdvertisingIdService
{
    protected bool awaitingNativeResponse;
    protected TaskCompletionSource<AdvertisingIdInfo>? taskCompletionSource;
    protected AdvertisingIdInfo? cachedAdvertisingIdInfo;

    public event Action<ConsentStatus>? ConsentStatusChanged;

    protected override void Initialize() { }

    protected override void Deinitialize() { }

    public ConsentStatus GetCachedConsentStatus() => cachedAdvertisingIdInfo?.ConsentStatus ?? ConsentStatus.Unknown;

    public Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        Log.InfoFormat("{0}::GetAdvertisingIdInfo", GetType().Name);
        if (awaitingNativeResponse && taskCompletionSource is { } running) return running.Task;

        // Waiters resume later on the main loop, after the receiving call has updated the cache.
        var pending = new TaskCompletionSource<AdvertisingIdInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
        taskCompletionSource = pending;
        awaitingNativeResponse = true;
        try
        {
            FetchAdvertisingIdInfo();
        }
        catch (Exception e)
        {
            // A failed call would otherwise leave every later caller waiting on an answer that never comes.
            if (ReferenceEquals(taskCompletionSource, pending))
            {
                awaitingNativeResponse = false;
                taskCompletionSource = null;
            }
            pending.TrySetException(e);
        }
        return pending.Task;
    }

    /// <summary>Asks the platform; must eventually lead to <see cref="OnAdvertisingIdInfoReceived"/>.</summary>
    protected abstract void FetchAdvertisingIdInfo();

    public void OnAdvertisingIdInfoReceived(AdvertisingIdInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Log.InfoFormat("{0}::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: {1} AdvertisingIdInfo.Id: {2}", GetType().Name, info.ConsentStatus, SensitiveText.Mask(info.Id));
        taskCompletionSource?.TrySetResult(info);
        if (cachedAdvertisingIdInfo is null || cachedAdvertisingIdInfo.ConsentStatus != info.ConsentStatus)
        {
            cachedAdvertisingIdInfo = info;
            ConsentStatusChanged?.Invoke(info.ConsentStatus);
        }
        awaitingNativeResponse = false;
    }
}
