/*
 * Takes interstitials and rewarded videos from load to close. Both show methods check for a
 * refusal, use up the loaded ad and call Show, which counts the show and gives the presenter a
 * FullScreenSession; the session turns the presenter's reports into queued callbacks.
 * Interstitials load on request, while LoadRewarded runs again after a show ends or, following a
 * retry delay, after a load without a fill. State.Showing admits one full-screen ad at a time.
 * Timers and callbacks hold the State they started with, so a reset drops them. Impression and
 * OpenStore also serve the banner.
 */
using System.Globalization;
using Platform.Android;
using Platform.Device;
using Veyra;

namespace Platform.Mediation;

public static partial class MediationSdk
{
    /// <summary>The interstitial is loaded and may be shown.</summary>
    public static bool IsInterstitialReady()
    {
        Record("IsInterstitialReady");
        return S.Initialized && S.InterstitialLoaded;
    }

    /// <summary>True while a full-screen ad is on screen.</summary>
    public static bool IsShowingFullScreen => S.Showing is not null;

    /// <summary>Shows of <paramref name="placement"/> so far ("interstitial" or "rewarded_video" unit).</summary>
    public static int ShowCount(string adUnit, string placement) =>
        (adUnit == MediationSdkSettings.RewardedUnit ? S.RewardedShows : S.InterstitialShows).GetValueOrDefault(placement);

    /// <summary>Loads an interstitial: "ready" or "load failed" after the latency. A load already running is not
    /// repeated; with one loaded, "ready" comes again.</summary>
    public static void LoadInterstitial()
    {
        Record("LoadInterstitial");
        var state = S;
        if (!state.Initialized)
        {
            Callback(c => c.OnInterstitialLoadFailed("Load failed: the SDK is not initialized"));
            return;
        }
        if (state.InterstitialLoaded)
        {
            // Answers from the ad already held: no timer, no fill draw and no LoadStarted for the
            // observer.
            Callback(c => c.OnInterstitialReady());
            return;
        }
        if (state.InterstitialLoading) return;
        state.InterstitialLoading = true;
        state.Observer?.LoadStarted(MediationSdkSettings.InterstitialUnit);
        var settings = state.Settings;
        MainThreadTimer.After(settings.InterstitialLatencySeconds, () => ReferenceEquals(S, state), () =>
        {
            state.InterstitialLoading = false;
            // Fills counts scripted failures down through the ref, and the copy is written back
            // for the next load. With InterstitialFailNext at 2, two loads fail and the third is
            // decided by InterstitialFill.
            var failNext = settings.InterstitialFailNext;
            var filled = Fills(state, ref failNext, settings.InterstitialFill);
            settings.InterstitialFailNext = failNext;
            // Set before the callbacks run, so a handler of OnInterstitialReady can call
            // ShowInterstitial at once. The result is kept even when no callbacks are registered.
            state.InterstitialLoaded = filled;
            state.Observer?.LoadEnded(MediationSdkSettings.InterstitialUnit, filled);
            if (state.Callbacks is not { } callbacks) return;
            if (filled) callbacks.OnInterstitialReady();
            else callbacks.OnInterstitialLoadFailed("Load failed: no fill");
        });
    }

    public static bool IsInterstitialPlacementCapped(string placement)
    {
        Record("IsInterstitialPlacementCapped", placement);
        return Capped(S.Settings.InterstitialCaps, S.InterstitialShows, placement);
    }

    /// <summary>Shows the loaded interstitial: opened, show succeeded, impression data, (clicked), closed; or "show failed".</summary>
    public static void ShowInterstitial(string placement)
    {
        Record("ShowInterstitial", placement);
        var state = S;
        // The first matching reason wins, so a capped placement is reported as capped even when no
        // ad is loaded. A null placement is checked and counted as the empty name.
        var refusal = !state.Initialized ? "the SDK is not initialized"
            : state.Showing is not null ? "another ad is showing"
            : Capped(state.Settings.InterstitialCaps, state.InterstitialShows, placement ?? "") ? "placement " + placement + " is capped"
            : !state.InterstitialLoaded ? "no ad is loaded"
            : null;
        if (refusal is not null)
        {
            Callback(c => c.OnInterstitialShowFailed("Show failed: " + refusal));
            return;
        }
        // Cleared before the presenter is called, so one load pays for one show. A show that then
        // fails has still used the ad up, and the caller must load another.
        state.InterstitialLoaded = false;
        Show(state, FullScreenAdKind.Interstitial, placement ?? "");
    }

    public static bool IsRewardedVideoAvailable()
    {
        Record("IsRewardedVideoAvailable");
        return S.Initialized && S.RewardedAvailable;
    }

    public static bool IsRewardedVideoPlacementCapped(string placement)
    {
        Record("IsRewardedVideoPlacementCapped", placement);
        return Capped(S.Settings.RewardedCaps, S.RewardedShows, placement);
    }

    /// <summary>Shows the loaded video: opened, started, impression data, (clicked), ended, rewarded and closed in the
    /// configured order; or "show failed". The next video starts loading when this one is over.</summary>
    public static void ShowRewardedVideo(string placement)
    {
        Record("ShowRewardedVideo", placement);
        var state = S;
        var refusal = !state.Initialized ? "the SDK is not initialized"
            : state.Showing is not null ? "another ad is showing"
            : Capped(state.Settings.RewardedCaps, state.RewardedShows, placement ?? "") ? "placement " + placement + " is capped"
            : !state.RewardedAvailable ? "no video is available"
            : null;
        if (refusal is not null)
        {
            Callback(c => c.OnRewardedVideoShowFailed("Show failed: " + refusal));
            return;
        }
        // Must be false before the session ends, because LoadRewarded returns early while a video
        // is available and no next one would load. The change is queued here, ahead of the
        // callbacks of the show itself.
        state.RewardedAvailable = false;
        ReportAvailability(state, false);
        Show(state, FullScreenAdKind.Rewarded, placement ?? "");
    }

    /// <summary>
    /// A placement without an entry in the caps has no limit. With a cap of 2 the counts 0 and 1
    /// pass and 2 is refused; a cap of 0 refuses the first show.
    /// </summary>
    private static bool Capped(Dictionary<string, int> caps, Dictionary<string, int> shows, string placement) =>
        caps.TryGetValue(placement ?? "", out var cap) && shows.GetValueOrDefault(placement ?? "") >= cap;

    /// <summary>
    /// Called after initialisation, at the end of a rewarded show and by its own retry timer. The
    /// guard lets these overlap without starting a second load or replacing a video that is ready.
    /// </summary>
    private static void LoadRewarded(State state)
    {
        if (!ReferenceEquals(S, state) || state.RewardedLoading || state.RewardedAvailable) return;
        state.RewardedLoading = true;
        state.Observer?.LoadStarted(MediationSdkSettings.RewardedUnit);
        var settings = state.Settings;
        MainThreadTimer.After(settings.RewardedLatencySeconds, () => ReferenceEquals(S, state), () =>
        {
            state.RewardedLoading = false;
            var failNext = settings.RewardedFailNext;
            var filled = Fills(state, ref failNext, settings.RewardedFill);
            settings.RewardedFailNext = failNext;
            state.RewardedAvailable = filled;
            state.Observer?.LoadEnded(MediationSdkSettings.RewardedUnit, filled);
            ReportAvailability(state, filled);
            // Without a fill the load repeats after RewardedRetrySeconds until one succeeds.
            // ReportAvailability keeps repeated failures quiet: the handler hears false once, then
            // true when a video arrives.
            if (!filled) MainThreadTimer.After(settings.RewardedRetrySeconds, () => ReferenceEquals(S, state), () => LoadRewarded(state));
        });
    }

    // Availability is reported when it changes (and for the first answer).
    private static void ReportAvailability(State state, bool available)
    {
        // ReportedAvailability starts as null, which equals neither true nor false, so a first
        // answer of false is still reported.
        if (state.ReportedAvailability == available) return;
        state.ReportedAvailability = available;
        Callback(state, c => c.OnRewardedVideoAvailabilityChanged(available));
    }

    /// <summary>
    /// Common path of both kinds; callers have already checked for refusal and used up the loaded
    /// ad. The count rises before the presenter is asked, so a show that fails there still counts
    /// towards the cap.
    /// </summary>
    private static void Show(State state, FullScreenAdKind kind, string placement)
    {
        var shows = kind == FullScreenAdKind.Rewarded ? state.RewardedShows : state.InterstitialShows;
        shows[placement] = shows.GetValueOrDefault(placement) + 1;
        var creative = PickCreative(state);
        var settings = state.Settings;
        var unit = kind == FullScreenAdKind.Rewarded ? MediationSdkSettings.RewardedUnit : MediationSdkSettings.InterstitialUnit;
        var ad = new FullScreenAdRequest(kind, creative.Network, placement, unit, creative.AppName, creative.Accent,
            settings.InterstitialCloseAfterSeconds, settings.VideoSeconds);
        var session = new FullScreenSession(state, ad, creative);
        // Showing and the hold on the game are in place before the presenter gets the session,
        // since it may close or fail the ad inside ShowFullScreen. Done afterwards, they would
        // outlast a show that had already ended.
        state.Showing = session;
        session.HoldGame();
        MediationAdPresenters.Current.ShowFullScreen(ad, session);
    }

    // The course of one full-screen show, as its presenter reports it.
    private sealed class FullScreenSession(State state, FullScreenAdRequest ad, Creative creative) : IFullScreenAdSession
    {
        private bool _opened;
        private bool _ended;
        private IDisposable? _input;
        private bool _paused;

        /// <summary>
        /// False once the show has ended or the state was replaced, which makes late or repeated
        /// reports from a presenter do nothing.
        /// </summary>
        private bool Live => ReferenceEquals(S, state) && !_ended;

        public void HoldGame()
        {
            _input = ModalInput.Hold();
            Natives.Privacy.GamePause.Hold();
            _paused = true;
        }

        /// <summary>
        /// Reached from End and from the state's Discard, so it may run twice; the cleared fields
        /// make the second run harmless. Input is given back in either case, but the pause hold is
        /// released only while this state is the current one.
        /// </summary>
        public void ReleaseGame()
        {
            _input?.Dispose();
            _input = null;
            if (_paused && ReferenceEquals(S, state)) Natives.Privacy.GamePause.Release();
            _paused = false;
        }

        public void Opened()
        {
            // A second report of opening is ignored, which keeps it to one set of callbacks and
            // one impression per show.
            if (!Live || _opened) return;
            _opened = true;
            if (ad.Kind == FullScreenAdKind.Interstitial)
            {
                Callback(state, c => c.OnInterstitialOpened());
                Callback(state, c => c.OnInterstitialShowSucceeded());
            }
            else
            {
                Callback(state, c => c.OnRewardedVideoOpened());
                Callback(state, c => c.OnRewardedVideoStarted());
            }
            Impression(state, ad.AdUnit, ad.Placement, creative);
        }

        public void Clicked()
        {
            // Taps count only between opening and the end of the show. Repeated taps are not
            // merged: each one queues a callback and opens the store page.
            if (!Live || !_opened) return;
            if (ad.Kind == FullScreenAdKind.Interstitial) Callback(state, c => c.OnInterstitialClicked());
            else Callback(state, c => c.OnRewardedVideoClicked());
            OpenStore(creative);
        }

        public void Closed(bool watchedToEnd)
        {
            if (!Live) return;
            // An ad closed before it opened has made no impression, so it is reported as a failed
            // show and not as a close.
            if (!_opened)
            {
                FailedToShow("closed before it opened");
                return;
            }
            // Ends the session before anything is queued, so the game is released and Showing is
            // empty by the time the handlers run, and they can show another ad.
            End();
            if (ad.Kind == FullScreenAdKind.Interstitial)
            {
                Callback(state, c => c.OnInterstitialClosed());
                return;
            }
            if (watchedToEnd)
            {
                var settings = state.Settings;
                var reward = settings.RewardName;
                Callback(state, c => c.OnRewardedVideoEnded());
                // RewardDelaySeconds separates the two callbacks, whichever comes first. With a
                // delay of 2, BeforeClose sends the reward without delay and the close 2 seconds
                // later; otherwise the close goes first and the reward follows 2 seconds after it.
                if (settings.RewardTiming == RewardTiming.BeforeClose)
                {
                    Callback(state, c => c.OnRewardedVideoRewarded(reward));
                    Callback(state, c => c.OnRewardedVideoClosed(), settings.RewardDelaySeconds);
                }
                else
                {
                    Callback(state, c => c.OnRewardedVideoClosed());
                    Callback(state, c => c.OnRewardedVideoRewarded(reward), settings.RewardDelaySeconds);
                }
            }
            else
            {
                Callback(state, c => c.OnRewardedVideoClosed());
            }
            // Starts the next load at once, without waiting for a delayed reward or close
            // callback.
            LoadRewarded(state);
        }

        /// <summary>
        /// Also accepted after Opened, when the impression has already been made. Only a rewarded
        /// video is loaded again here; an interstitial waits for the next LoadInterstitial.
        /// </summary>
        public void FailedToShow(string reason)
        {
            if (!Live) return;
            End();
            var error = "Show failed: " + reason;
            if (ad.Kind == FullScreenAdKind.Interstitial)
            {
                Callback(state, c => c.OnInterstitialShowFailed(error));
            }
            else
            {
                Callback(state, c => c.OnRewardedVideoShowFailed(error));
                LoadRewarded(state);
            }
        }

        private void End()
        {
            _ended = true;
            ReleaseGame();
            if (ReferenceEquals(state.Showing, this)) state.Showing = null;
        }
    }

    // Impression data: on a worker thread unless the settings say otherwise, after the callbacks already queued.
    private static void Impression(State state, string adUnit, string placement, Creative creative)
    {
        var settings = state.Settings;
        var country = DeviceProfile.Current.Country;
        double? revenue = settings.NoRevenue ? null : settings.RevenueOf(adUnit, country);
        // Added before the map is built, so lifetimeRevenue includes this impression: after 0.25,
        // one of 0.50 carries 0.75. Unknown revenue leaves the total unchanged.
        if (revenue is { } r) state.LifetimeRevenue += r;
        var country2 = CountryCodes.TwoLetter(country);
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["auctionId"] = Guid.NewGuid().ToString("D"),
            ["adUnit"] = adUnit,
            ["country"] = country2,
            ["ab"] = "A",
            ["segmentName"] = "",
            ["placement"] = placement,
            ["adNetwork"] = creative.Network,
            ["instanceName"] = creative.Network + " " + (adUnit == MediationSdkSettings.BannerUnit ? "Banner" : "Bidding"),
            ["instanceId"] = creative.InstanceId.ToString(CultureInfo.InvariantCulture),
            ["revenue"] = revenue,
            ["precision"] = "BID",
            ["lifetimeRevenue"] = state.LifetimeRevenue,
            ["encryptedCPM"] = "",
        };
        var impression = new MediationImpression((string)data["auctionId"]!, adUnit, country2, creative.Network,
            (string)data["instanceName"]!, placement, revenue, "BID", data);
        Record("ImpressionDataReady", adUnit, placement, revenue);
        state.Observer?.ImpressionMade(impression);
        if (settings.ImpressionsOnMainThread)
        {
            Callback(state, c => c.OnImpressionDataReady(impression));
            return;
        }
        // Queued to the main thread first, so it cannot overtake the callbacks of the same show. Then one ordered
        // background thread rather than the pool: impressions reach the tracker in the order they were made, and a
        // host can wait until they have (PlatformCallbackThread.WaitUntilIdle).
        Callback(state, c => Java.PlatformCallbackThread.Post(() =>
        {
            // Runs on the platform callback thread, outside the main-thread timer, so a handler's
            // exception is logged here and does not escape into that thread.
            try
            {
                c.OnImpressionDataReady(impression);
            }
            catch (Exception ex)
            {
                EngineLog.Error("[mediation] impression callback failed: " + ex);
            }
        }));
    }

    /// <summary>
    /// Callers queue their click callbacks first, so a click is still reported when the page cannot
    /// open. A JavaException becomes a warning; other exceptions reach the caller.
    /// </summary>
    private static void OpenStore(Creative creative)
    {
        try
        {
            AndroidSystem.Activity.startActivity(new AndroidIntent(AndroidIntent.ActionView, new AndroidUri("market://details?id=" + creative.Package)));
        }
        catch (Java.JavaException ex)
        {
            EngineLog.Warning("[mediation] the store page could not open: " + ex.Message);
        }
    }
}
