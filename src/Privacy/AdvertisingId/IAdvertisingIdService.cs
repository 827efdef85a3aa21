using Lumora.Initialization;
using Lumora.Privacy;

namespace Lumora.AdvertisingId;

/// <summary>The device's advertising identifier and the operating system's answer about ad tracking, as a consent status.</summary>
[ServiceIdentifyingType]
public interface IAdvertisingIdService : ICoreService
{
    /// <summary>The operating system's answer changed (thread-safe add and remove).</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>Asks the operating system; callers asking while a fetch runs share it.</summary>
    Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync();

    /// <summary>The status of the last answer taken over, <see cref="ConsentStatus.Unknown"/> before any.</summary>
    ConsentStatus GetCachedConsentStatus();
}
