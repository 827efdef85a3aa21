using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The facade's side of the mechanisms: whether ads are switched off, and how a mechanism hides and brings
/// back the banner around a full-screen ad. The facade sets these when it starts; until then they go
/// straight to the banner mechanism.
/// </summary>
public static class AdHooks
{
    private sealed class State : StaticState<State>
    {
        public Func<bool> NoAds = () => false;
        public Action HideBanner = () => global::BannerMechanism.Instance?.HideBanner(true);
        public Action ShowBanner = () => global::BannerMechanism.Instance?.ShowBanner();
    }

    /// <summary>True while ads are switched off; the banner mechanism shows nothing then.</summary>
    public static Func<bool> NoAds { get => State.Current.NoAds; set => State.Current.NoAds = value ?? (() => false); }

    /// <summary>The facade's banner hide, used when a full-screen own ad covers the banner.</summary>
    public static Action HideBanner { get => State.Current.HideBanner; set => State.Current.HideBanner = value ?? (() => { }); }

    /// <summary>The facade's banner show, used when that ad has closed.</summary>
    public static Action ShowBanner { get => State.Current.ShowBanner; set => State.Current.ShowBanner = value ?? (() => { }); }

    internal static void Reset() => State.Reset();
}
