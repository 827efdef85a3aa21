/*
 * Runs the banner strip from load to destroy, with its progress kept in the shared State.
 * LoadBanner starts a timer; a fill stores the creative and the ad request, and Display hands them
 * to the presenter. Hiding keeps both so DisplayBanner can show the strip again, while
 * DestroyBanner clears them. BannerGeneration ties a pending load or a tap handler to the banner
 * it was made for.
 */
using Veyra;

namespace Platform.Mediation;

public static partial class MediationSdk
{
    public static bool IsBannerLoaded => S.BannerLoaded;

    /// <summary>The banner is on screen.</summary>
    public static bool IsBannerDisplayed => S.BannerDisplayed;

    /// <summary>
    /// Loads a banner: after the latency "loaded" (the banner is displayed at once, with its impression) or
    /// "load failed". A load already running is not repeated; a destroy cancels it.
    /// </summary>
    public static void LoadBanner(MediationBannerSize size, MediationBannerPosition position)
    {
        Record("LoadBanner", size, position);
        var state = S;
        if (!state.Initialized)
        {
            Callback(c => c.OnBannerLoadFailed("Load failed: the SDK is not initialized"));
            return;
        }
        // Returns without a callback; the load in progress reports for both calls.
        if (state.BannerLoading) return;
        state.BannerLoading = true;
        state.Observer?.LoadStarted(MediationSdkSettings.BannerUnit);
        // A destroy raises the number as well. A load that took 1 finds 2 after DestroyBanner, so
        // its timer condition fails and no cancelled banner appears.
        var generation = ++state.BannerGeneration;
        var settings = state.Settings;
        var height = BannerHeight(size);
        MainThreadTimer.After(settings.BannerLatencySeconds, () => ReferenceEquals(S, state) && state.BannerGeneration == generation, () =>
        {
            state.BannerLoading = false;
            var failNext = settings.BannerFailNext;
            var filled = Fills(state, ref failNext, settings.BannerFill);
            settings.BannerFailNext = failNext;
            state.Observer?.LoadEnded(MediationSdkSettings.BannerUnit, filled);
            // A failed load leaves the fields of an earlier banner as they were, so that one stays
            // loaded and displayed.
            if (!filled)
            {
                state.Callbacks?.OnBannerLoadFailed("Load failed: no fill");
                return;
            }
            var creative = PickCreative(state);
            state.BannerCreative = creative;
            state.Banner = new BannerAdRequest(creative.Network, "DefaultBanner", creative.AppName, creative.Accent, height);
            state.BannerLoaded = true;
            // Displayed before the callback, so a handler of OnBannerLoaded already sees
            // IsBannerDisplayed as true.
            Display(state);
            state.Callbacks?.OnBannerLoaded();
            Impression(state, MediationSdkSettings.BannerUnit, "DefaultBanner", creative);
        });
    }

    public static void DisplayBanner()
    {
        Record("DisplayBanner");
        // Puts back a hidden strip from the stored request; no new load, draw or impression
        // happens.
        if (S.BannerLoaded && !S.BannerDisplayed) Display(S);
    }

    public static void HideBanner()
    {
        Record("HideBanner");
        if (!S.BannerDisplayed) return;
        S.BannerDisplayed = false;
        MediationAdPresenters.Current.HideBanner();
    }

    public static void DestroyBanner()
    {
        Record("DestroyBanner");
        var state = S;
        state.BannerGeneration++;
        state.BannerLoading = false;
        state.BannerLoaded = false;
        state.BannerDisplayed = false;
        state.Banner = null;
        state.BannerCreative = null;
        MediationAdPresenters.Current.DestroyBanner();
    }

    private static void Display(State state)
    {
        if (state.Banner is not { } ad || state.BannerCreative is not { } creative) return;
        state.BannerDisplayed = true;
        var generation = state.BannerGeneration;
        MediationAdPresenters.Current.ShowBanner(ad, () =>
        {
            if (!ReferenceEquals(S, state) || state.BannerGeneration != generation || !state.BannerDisplayed) return;
            Callback(state, c => c.OnBannerClicked());
            Callback(state, c => c.OnBannerLeftApplication());
            OpenStore(creative);
        });
    }

    private static Creative PickCreative(State state)
    {
        // Two draws from the seeded Random that Fills also uses; changing their number or order
        // changes later results for the same seed.
        var network = state.Random.Next(Creative.Networks.Count);
        var app = Creative.Apps[state.Random.Next(Creative.Apps.Count)];
        return new Creative(Creative.Networks[network], 4100 + network, app.Name, app.Package, app.Accent);
    }
}
