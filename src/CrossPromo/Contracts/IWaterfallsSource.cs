namespace Lumora.CrossPromo;

/// <summary>Fetches the own-ad lists from a server and hands them to the unit controllers.</summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController> getAdController);

    void Deinitialize();

    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}
