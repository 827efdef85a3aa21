using Lumora.CrossPromo;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The own-ad source the mechanisms ask: the cross-promotion service registered with the framework. While no
/// such service is registered (or it has not started) it answers "no ad", so every mechanism takes its
/// mediated path.
/// </summary>
public static class OwnAds
{
    private sealed class State : StaticState<State>
    {
        public IOwnAdSource Source = CrossPromoAds.Instance;
    }

    public static IOwnAdSource Source
    {
        get => State.Current.Source;
        set => State.Current.Source = value ?? CrossPromoAds.Instance;
    }

    public static IAd? GetAd(AdUnit unit) => Source.GetAd(unit);

    public static bool IsAdReady(AdUnit unit) => Source.IsAdReady(unit);

    internal static void Reset() => State.Reset();

    /// <summary>Asks the service anew each time: it may be registered, started or replaced after the SDK starts.</summary>
    private sealed class CrossPromoAds : IOwnAdSource
    {
        public static readonly CrossPromoAds Instance = new();

        public IAd? GetAd(AdUnit unit) => Service() is { } service ? service.GetAd(unit) : null;

        public bool IsAdReady(AdUnit unit) => Service() is { } service && service.IsAdAvailable(unit);

        private static CrossPromoService? Service() =>
            global::Core.GetService<CrossPromoService>() is { IsInitialized: true } service ? service : null;
    }
}
