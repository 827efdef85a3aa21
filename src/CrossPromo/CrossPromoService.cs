namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the service.
public sealed class CrossPromoService
{
    public bool IsInitialized { get; private set; }

    public IWaterfallsSource? WaterfallsSource { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; } = new();

    public bool IsAdAvailable(AdUnit adUnit) => throw new NotImplementedException();

    public bool IsAdAvailable(AdUnit adUnit, string placement) => throw new NotImplementedException();

    public IAd? GetAd(AdUnit adUnit) => throw new NotImplementedException();

    public IAd? GetAd(AdUnit adUnit, string placement) => throw new NotImplementedException();

    public bool IsAdAvailable<T>() where T : IAd => throw new NotImplementedException();

    public bool IsAdAvailable<T>(string placement) where T : IAd => throw new NotImplementedException();

    public T? GetAd<T>() where T : class, IAd => throw new NotImplementedException();

    public T? GetAd<T>(string placement) where T : class, IAd => throw new NotImplementedException();

    public bool CanShowAd(AdFilterArgs args) => throw new NotImplementedException();

    public void ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info) => throw new NotImplementedException();

    public Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info) => throw new NotImplementedException();

    public IAdUnitController GetAdUnitController(AdUnit adUnit) => throw new NotImplementedException();

    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit) => throw new NotImplementedException();
}
