using Lumora.Privacy;

namespace Lumora.AdvertisingId;

/// <summary>What the operating system answered about the advertising identifier.</summary>
public class AdvertisingIdInfo
{
    public bool IsSupported { get; set; }

    public string? Id { get; set; }

    /// <summary>Tracking allowed is <see cref="ConsentStatus.Granted"/>, limited is <see cref="ConsentStatus.Denied"/>.</summary>
    public ConsentStatus ConsentStatus { get; set; }

    public string? ErrorMessage { get; set; }
}
