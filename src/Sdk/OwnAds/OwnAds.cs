using Lumora.CrossPromo;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The own-ad source the mechanisms ask. Until a cross-promotion service is plugged in it answers "no ad",
/// so every mechanism takes its mediated path.
/// </summary>
public static class OwnAds
{
    private sealed class State : StaticState<State>
    {
        public IOwnAdSource Source = NoOwnAds.Instance;
    }

    public static IOwnAdSource Source
    {
        get => State.Current.Source;
        set => State.Current.Source = value ?? NoOwnAds.Instance;
    }

    public static IAd? GetAd(AdUnit unit) => Source.GetAd(unit);

    public static bool IsAdReady(AdUnit unit) => Source.IsAdReady(unit);

    internal static void Reset() => State.Reset();

    private sealed class NoOwnAds : IOwnAdSource
    {
        public static readonly NoOwnAds Instance = new();

        public IAd? GetAd(AdUnit unit) => null;

        public bool IsAdReady(AdUnit unit) => false;
    }
}
