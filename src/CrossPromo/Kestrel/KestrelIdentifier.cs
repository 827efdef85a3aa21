using Lumora.AdvertisingId;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>How the ad-server parts settle the advertising identifier from what the identifier service answered.</summary>
internal static class KestrelIdentifier
{
    /// <summary>The all-zero identifier sent when there is none to send.</summary>
    public const string Zero = "00000000-0000-0000-0000-000000000000";

    /// <summary>The answer's identifier when it has one without an error; else <see cref="Zero"/>, saying why.</summary>
    public static string Settle(AdvertisingIdInfo info)
    {
        if (info.IsSupported && string.IsNullOrEmpty(info.ErrorMessage)) return info.Id ?? Zero;
        if (info.IsSupported) Log.Error("[kestrel] There was an error fetching advertising identifier " + info.ErrorMessage);
        else Log.Info("[kestrel] This platform does not support advertising identifier.");
        return Zero;
    }
}
