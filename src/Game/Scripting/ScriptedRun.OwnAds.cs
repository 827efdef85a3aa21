using System.Collections;
using Lumora.CrossPromo;
using Platform.Mediation;
using Platform.Natives.WebView;
using Tessaro.Pocket;
using Veyra;

public sealed partial class ScriptedRun
{
    /// <summary>The named moments of the own-ads script, in the order they are raised.</summary>
    public static readonly IReadOnlyList<string> OwnAdsMarks = new[]
    {
        "own-banner", "own-interstitial", "own-banner-back", "own-rewarded-end", "own-rewarded-early",
    };

    /// <summary>
    /// The banner first (own, at the bottom), then interstitials until an own one comes (the pacing gives the
    /// mediated ones their turns, answered by whatever presenter is installed): its creative is tapped, which
    /// opens the store page, and it is closed; the banner is back after it. Then two own rewarded videos, one
    /// watched to its end and one closed early. Each outcome is logged as "own-ads: ..." and a wrong one fails
    /// the run.
    /// </summary>
    private IEnumerator OwnAds()
    {
        var problems = new List<string>();
        var opened = new StorePageFetcher();
        Platform.Android.AndroidSystem.UrlLauncher = opened;
        yield return new WaitSeconds(0.5f);

        yield return Until(() => Mivra.InitializationComplete && Tessaro.Pocket.OwnAds.IsAdReady(AdUnit.Interstitial)
            && Tessaro.Pocket.OwnAds.IsAdReady(AdUnit.Rewarded) && Tessaro.Pocket.OwnAds.IsAdReady(AdUnit.Banner)
            && MediationSdk.IsInterstitialReady());
        if (!Mivra.InitializationComplete) problems.Add("the game SDK did not start");
        EngineLog.Info($"own-ads: own ads ready: interstitial {Ready(AdUnit.Interstitial)}, rewarded {Ready(AdUnit.Rewarded)}, banner {Ready(AdUnit.Banner)}");
        // What the tester panel's status tab shows for each ad type (mediated / own).
        foreach (var line in TesterReport.Status().Where(l => l.Label is "Interstitial" or "Rewarded video" or "Banner"))
            EngineLog.Info($"own-ads: tester panel: {line.Label} = {line.Value}");

        // The banner: the pacing gives the first turn to the own one.
        Mivra.ShowBanner();
        yield return Until(() => DesktopWebView.Banner is { IsShown: true });
        yield return new WaitRealSeconds(0.3f);
        Mark("own-banner");
        yield return new WaitRealSeconds(0.2f);
        var ownBanner = DesktopWebView.Banner is { IsShown: true };
        EngineLog.Info("own-ads: own banner at the bottom: " + ownBanner);
        if (!ownBanner) problems.Add("no own banner");

        // Interstitials until an own one is drawn; the ones before it are the mediated turns.
        var sources = new List<string>();
        var closed = 0;
        var clicks = 0;
        void OnClose() => closed++;
        void OnClick() => clicks++;
        Mivra.InterstitialCloseEvent += OnClose;
        Mivra.InterstitialFailEvent += OnClose;
        Mivra.InterstitialClickEvent += OnClick;
        WebViewFullScreenView? own = null;
        for (var attempt = 0; attempt < 4 && own is null; attempt++)
        {
            // The mediated one ready too (the own one is held by the SDK), so the pacing alone picks the source.
            yield return Until(() => MediationSdk.IsInterstitialReady());
            var before = closed;
            Mivra.ShowInterstitial("Level_Complete");
            yield return Until(() => DesktopWebView.FullScreen is { Creative.SceneObject.ActiveSelf: true } || closed > before);
            own = DesktopWebView.FullScreen;
            sources.Add(own is null ? "mediated" : "own");
            if (own is null) yield return new WaitRealSeconds(0.3f);
        }
        EngineLog.Info("own-ads: interstitial sources in order: " + string.Join(", ", sources));
        if (own is not null)
        {
            var bannerHidden = DesktopWebView.Banner is not { IsShown: true };
            EngineLog.Info("own-ads: banner hidden under the full-screen ad: " + bannerHidden);
            if (!bannerHidden) problems.Add("the banner stayed up under the interstitial");
            // A second of the video, then the picture.
            yield return new WaitRealSeconds(1f);
            Mark("own-interstitial");
            yield return new WaitRealSeconds(0.2f);
            var closedBefore = closed;
            yield return TapOn(FullScreenAdView.ScreenCentreOf(own.Creative));
            yield return Until(() => opened.Count > 0 && clicks > 0);
            EngineLog.Info($"own-ads: interstitial clicks reported {clicks}, store pages opened {opened.Count}: {string.Join(" ", opened.Pages)}");
            if (opened.Count == 0) problems.Add("the tap opened no store page");
            yield return TapOn(FullScreenAdView.ScreenCentreOf(own.CloseButton));
            yield return Until(() => closed > closedBefore);
            EngineLog.Info("own-ads: own interstitial closed, reported hidden: " + DesktopWebView.Events.Any(e => e.ClassName == DesktopWebView.InterstitialClass && e.EventId == "hidden"));
            if (closed == closedBefore) problems.Add("the own interstitial's close was not reported");
            yield return Until(() => DesktopWebView.Banner is { IsShown: true });
            yield return new WaitRealSeconds(0.3f);
            Mark("own-banner-back");
            yield return new WaitRealSeconds(0.2f);
            var back = DesktopWebView.Banner is { IsShown: true };
            EngineLog.Info("own-ads: own banner back after the interstitial: " + back);
            if (!back) problems.Add("the banner did not come back");
        }
        else problems.Add("no own interstitial in " + sources.Count + " showings");
        Mivra.InterstitialCloseEvent -= OnClose;
        Mivra.InterstitialFailEvent -= OnClose;
        Mivra.InterstitialClickEvent -= OnClick;

        // Rewarded: watched to the end, then one closed early.
        foreach (var watch in new[] { true, false })
        {
            string? outcome = null;
            void Success() => outcome = "granted";
            void Cancel() => outcome = "not granted";
            void Fail() => outcome = "failed";
            Mivra.VideoSuccessEvent += Success;
            Mivra.VideoCancelEvent += Cancel;
            Mivra.VideoFailEvent += Fail;
            yield return Until(() => Tessaro.Pocket.OwnAds.IsAdReady(AdUnit.Rewarded) || MediationSdk.IsRewardedVideoAvailable());
            Mivra.ShowRewarded("Extra_Life");
            yield return Until(() => DesktopWebView.FullScreen is { Creative.SceneObject.ActiveSelf: true } || outcome is not null);
            var video = DesktopWebView.FullScreen;
            if (video is null) problems.Add("rewarded " + (watch ? "watched" : "closed early") + ": no own video came (" + (outcome ?? "nothing") + ")");
            else
            {
                if (watch) yield return Until(() => video.ReachedEnd);
                else yield return new WaitRealSeconds(1f);
                Mark(watch ? "own-rewarded-end" : "own-rewarded-early");
                yield return new WaitRealSeconds(0.2f);
                yield return TapOn(FullScreenAdView.ScreenCentreOf(video.CloseButton));
                yield return Until(() => outcome is not null);
                EngineLog.Info($"own-ads: rewarded {(watch ? "watched to the end" : "closed early")} (reached end {video.ReachedEnd}): reward {outcome ?? "never decided"}");
                if (outcome != (watch ? "granted" : "not granted")) problems.Add($"rewarded {(watch ? "watched" : "closed early")}: reward {outcome ?? "never decided"}");
            }
            Mivra.VideoSuccessEvent -= Success;
            Mivra.VideoCancelEvent -= Cancel;
            Mivra.VideoFailEvent -= Fail;
            yield return new WaitRealSeconds(0.3f);
        }

        if (problems.Count > 0)
        {
            Failure = string.Join("; ", problems);
            EngineLog.Error("The own-ads script ended wrongly: " + Failure + ".");
        }
        Finished = true;
        Duration = Time.TimeSinceStart - _startedAt;
        Completed?.Invoke();
    }

    private static string Ready(AdUnit unit) => Tessaro.Pocket.OwnAds.IsAdReady(unit) ? "yes" : "no";
}
