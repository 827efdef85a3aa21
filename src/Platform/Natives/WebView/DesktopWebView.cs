using Platform.Java;
using Veyra;

namespace Platform.Natives.WebView;

/// <summary>
/// The desktop web-view ad library behind the Java classes <see cref="InterstitialClass"/>,
/// <see cref="RewardedClass"/> and <see cref="BannerClass"/>. Each class keeps the last listener set on it
/// and every event goes out through that listener on the platform callback thread, from a later frame:
/// never inside the call, never before a show has returned. Events of a class that has no listener yet
/// (the first full-screen show of a run sets its listener after the show) wait for the first one.
/// Shows are checked (<see cref="WebViewRequest"/>), then drawn in the window or answered by
/// <see cref="AnswerPolicy"/>. Everything resets with the platform.
/// </summary>
public static class DesktopWebView
{
    public const string InterstitialClass = "com.tessaro.crosspromotion.WebViewInterstitial";
    public const string RewardedClass = "com.tessaro.crosspromotion.WebViewRewarded";
    public const string BannerClass = "com.tessaro.crosspromotion.WebViewBanner";
    public const string ListenerInterface = "com.tessaro.crosspromotion.WebViewAdEventListener";
    public const string ListenerMethod = "OnAdEventReceived";

    private sealed class State : StaticState<State>
    {
        public readonly object Gate = new();
        public readonly List<WebViewCall> Calls = new();
        public readonly List<WebViewShow> Shows = new();
        public readonly List<WebViewEvent> Events = new();
        public readonly Dictionary<string, JavaProxy> Listeners = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<WebViewEvent>> Waiting = new(StringComparer.Ordinal);
        public volatile PolicyBox? Policy;
        public double? DelaySeconds;
        public WebViewFullScreenView? FullScreen;
        public WebViewBannerView? Banner;
        public string? BannerId;
        public bool HeadlessFullScreenUp;
    }

    private sealed record PolicyBox(WebViewAnswerPolicy Value);

    private static State S => State.Current;

    /// <summary>Registers the three classes with the Java bridge.</summary>
    public static void Register()
    {
        JavaRegistry.Register(InterstitialClass, new InterstitialStatics());
        JavaRegistry.Register(RewardedClass, new RewardedStatics());
        JavaRegistry.Register(BannerClass, new BannerStatics());
    }

    /// <summary>Set by the host; unset, ads are drawn when a window is open and watched to the end headless.</summary>
    public static WebViewAnswerPolicy? AnswerPolicy
    {
        get => S.Policy?.Value;
        set => S.Policy = value is { } v ? new PolicyBox(v) : null;
    }

    public static WebViewAnswerPolicy EffectivePolicy =>
        AnswerPolicy ?? (Application.IsBatchMode ? WebViewAnswerPolicy.WatchToEnd : WebViewAnswerPolicy.Show);

    /// <summary>Headless policies: seconds an ad stays up instead of its video's length; null keeps the length.</summary>
    public static double? DelaySeconds
    {
        get { lock (S.Gate) return S.DelaySeconds; }
        set { lock (S.Gate) S.DelaySeconds = value; }
    }

    /// <summary>Reads a command-line answer: "show", "watch", "close-early", "click" or "fail" (any letter case).</summary>
    public static bool TryParsePolicy(string? text, out WebViewAnswerPolicy policy)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "show": policy = WebViewAnswerPolicy.Show; return true;
            case "watch": policy = WebViewAnswerPolicy.WatchToEnd; return true;
            case "close-early": policy = WebViewAnswerPolicy.CloseEarly; return true;
            case "click": policy = WebViewAnswerPolicy.ClickThenClose; return true;
            case "fail": policy = WebViewAnswerPolicy.FailToShow; return true;
            default: policy = default; return false;
        }
    }

    /// <summary>Every call made on the classes, oldest first.</summary>
    public static IReadOnlyList<WebViewCall> Calls { get { lock (S.Gate) return S.Calls.ToArray(); } }

    /// <summary>The shows that passed the checks, oldest first.</summary>
    public static IReadOnlyList<WebViewShow> Shows { get { lock (S.Gate) return S.Shows.ToArray(); } }

    /// <summary>Events handed to a listener, in the order they were handed over.</summary>
    public static IReadOnlyList<WebViewEvent> Events { get { lock (S.Gate) return S.Events.ToArray(); } }

    /// <summary>The full-screen ad drawn in the window, or null.</summary>
    public static WebViewFullScreenView? FullScreen { get { lock (S.Gate) return S.FullScreen is { IsEnded: false, IsDestroyed: false } v ? v : null; } }

    /// <summary>The banner drawn in the window (shown or hidden), or null.</summary>
    public static WebViewBannerView? Banner { get { lock (S.Gate) return S.Banner is { IsDestroyed: false } v ? v : null; } }

    /// <summary>The identifier of the loaded banner, or null.</summary>
    public static string? BannerId { get { lock (S.Gate) return S.BannerId; } }

    public static JavaProxy? Listener(string className)
    {
        lock (S.Gate) return S.Listeners.GetValueOrDefault(className);
    }

    public static void Reset() => State.Reset();

    // ----- calls -----

    private static void Record(string className, string method, params string?[] args)
    {
        lock (S.Gate) S.Calls.Add(new WebViewCall(className, method, args));
    }

    private static void SetListener(string className, JavaProxy? listener)
    {
        if (listener is null) throw new JavaException("java.lang.NullPointerException", "listener");
        if (!string.Equals(listener.JavaInterfaceName, ListenerInterface, StringComparison.Ordinal))
            throw new JavaException("java.lang.ClassCastException", listener.JavaInterfaceName + " is not " + ListenerInterface);
        List<WebViewEvent>? due;
        lock (S.Gate)
        {
            S.Calls.Add(new WebViewCall(className, "SetAdEventListener", [listener.JavaInterfaceName]));
            S.Listeners[className] = listener;
            S.Waiting.Remove(className, out due);
            foreach (var e in due ?? []) Deliver(listener, e);
        }
    }

    private static void ShowFullScreen(string className, string method, string? adId, string? hostPath, string? contents)
    {
        Record(className, method, adId, hostPath, contents);
        var state = S;
        var show = WebViewRequest.Check(className, adId, hostPath, contents, out var error);
        // Everything is answered from a later frame, so nothing can overtake the return of this call.
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(state, S)) return;
            if (show is null)
            {
                EngineLog.Warning("[web view] " + method + " refused: " + error);
                Send(className, adId ?? "", "shown", "false");
                return;
            }
            lock (S.Gate) S.Shows.Add(show);
            var policy = EffectivePolicy;
            EngineLog.Info($"[web view] {method} {show.AdId}: {show.Kind.ToString().ToLowerInvariant()} {Path.GetFileName(show.CreativePath)}, {policy}");
            if (policy == WebViewAnswerPolicy.Show) ShowInWindow(show);
            else AnswerHeadless(show, policy);
        });
    }

    private static void ShowInWindow(WebViewShow show)
    {
        if (FullScreen is not null || S.HeadlessFullScreenUp)
        {
            Send(show.ClassName, show.AdId, "shown", "false");
            return;
        }
        var view = WebViewFullScreenView.Show(show);
        lock (S.Gate) S.FullScreen = view;
    }

    private static void AnswerHeadless(WebViewShow show, WebViewAnswerPolicy policy)
    {
        if (policy == WebViewAnswerPolicy.FailToShow || S.HeadlessFullScreenUp || FullScreen is not null)
        {
            Send(show.ClassName, show.AdId, "shown", "false");
            return;
        }
        double length;
        if (show.Kind == WebViewCreativeKind.Video)
        {
            if (!TryReadVideoLength(show.CreativePath, out length))
            {
                Send(show.ClassName, show.AdId, "shown", "false");
                return;
            }
        }
        else if (!TryDecodePicture(show.CreativePath)) { Send(show.ClassName, show.AdId, "shown", "false"); return; }
        else length = 0;

        var state = S;
        bool Alive() => ReferenceEquals(state, S);
        S.HeadlessFullScreenUp = true;
        Send(show.ClassName, show.AdId, "shown", "true");
        if (policy == WebViewAnswerPolicy.ClickThenClose) Send(show.ClassName, show.AdId, "click", "");
        var early = policy == WebViewAnswerPolicy.CloseEarly;
        var stay = DelaySeconds ?? (early ? length / 2 : length);
        MainThreadTimer.After(Math.Max(0, stay), Alive, () =>
        {
            S.HeadlessFullScreenUp = false;
            // A picture has nothing left to watch once it is up.
            Send(show.ClassName, show.AdId, "hidden", early ? "false" : "true");
        });
    }

    private static void ShowBanner(string? bannerId, string? hostPath, string? contents)
    {
        Record(BannerClass, "ShowBanner", bannerId, hostPath, contents);
        var state = S;
        var show = WebViewRequest.Check(BannerClass, bannerId, hostPath, contents, out var error);
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(state, S)) return;
            var id = bannerId ?? "";
            if (show is null)
            {
                EngineLog.Warning("[web view] ShowBanner refused: " + error);
                Send(BannerClass, id, "shown", "false");
                return;
            }
            lock (S.Gate) S.Shows.Add(show);
            EngineLog.Info($"[web view] ShowBanner {id}: {Path.GetFileName(show.CreativePath)}, {EffectivePolicy}");
            string? replaced;
            lock (S.Gate)
            {
                replaced = S.BannerId is { } old && old != id ? old : null;
                S.BannerId = id;
            }
            if (replaced is not null) Send(BannerClass, replaced, "override", "");
            var policy = EffectivePolicy;
            if (policy == WebViewAnswerPolicy.Show)
            {
                var view = Banner;
                // The same banner shown again after a hide comes back as it was; anything else is drawn afresh.
                if (view is null || !view.IsLoaded || view.Ad.AdId != id || view.Ad.CreativePath != show.CreativePath)
                {
                    if (view is not null) EngineObject.Destroy(view.SceneObject);
                    view = WebViewBannerView.Create(show);
                    lock (S.Gate) S.Banner = view;
                }
                else view.Reveal();
                return;
            }
            var ok = policy != WebViewAnswerPolicy.FailToShow && TryDecodePicture(show.CreativePath);
            Send(BannerClass, id, "shown", ok ? "true" : "false");
            if (ok && policy == WebViewAnswerPolicy.ClickThenClose) Send(BannerClass, id, "click", "");
        });
    }

    private static void HideBanner()
    {
        Record(BannerClass, "HideBanner");
        var state = S;
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(state, S) || BannerId is not { } id) return;
            Banner?.SceneObject.SetActive(false);
            Send(BannerClass, id, "hidden", "");
        });
    }

    private static void UnloadBanner()
    {
        Record(BannerClass, "UnloadBanner");
        var state = S;
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(state, S)) return;
            string? id;
            WebViewBannerView? view;
            lock (S.Gate)
            {
                id = S.BannerId;
                view = S.Banner;
                S.BannerId = null;
                S.Banner = null;
            }
            if (view is { IsDestroyed: false }) EngineObject.Destroy(view.SceneObject);
            if (id is not null) Send(BannerClass, id, "unloaded", "");
        });
    }

    // ----- events -----

    /// <summary>Hands an event to the class's listener on the platform callback thread, or keeps it until a listener is set.</summary>
    internal static void Send(string className, string adId, string eventId, string data)
    {
        var e = new WebViewEvent(className, adId, eventId, data);
        lock (S.Gate)
        {
            if (S.Listeners.TryGetValue(className, out var listener)) Deliver(listener, e);
            else
            {
                if (!S.Waiting.TryGetValue(className, out var list)) S.Waiting[className] = list = new();
                list.Add(e);
            }
        }
    }

    // Under the gate, so events leave in the order they were made.
    private static void Deliver(JavaProxy listener, WebViewEvent e)
    {
        S.Events.Add(e);
        PlatformCallbackThread.Invoke(listener, ListenerMethod, e.AdId, e.EventId, e.Data);
    }

    internal static void FullScreenEnded(WebViewFullScreenView view)
    {
        lock (S.Gate) if (ReferenceEquals(S.FullScreen, view)) S.FullScreen = null;
    }

    private static bool TryReadVideoLength(string path, out double seconds)
    {
        seconds = VideoPlayer.ReadLength(path, out _) ?? -1;
        return seconds >= 0;
    }

    private static bool TryDecodePicture(string path)
    {
        try
        {
            return ImageConversion.LoadImage(new Texture(1, 1), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ----- the class-wide members, called by the Java bridge -----

    private sealed class InterstitialStatics
    {
        public void ShowInterstitial(string adId, string hostPath, string contents) => ShowFullScreen(InterstitialClass, nameof(ShowInterstitial), adId, hostPath, contents);

        public void SetAdEventListener(JavaProxy listener) => SetListener(InterstitialClass, listener);
    }

    private sealed class RewardedStatics
    {
        public void ShowRewarded(string adId, string hostPath, string contents) => ShowFullScreen(RewardedClass, nameof(ShowRewarded), adId, hostPath, contents);

        public void SetAdEventListener(JavaProxy listener) => SetListener(RewardedClass, listener);
    }

    private sealed class BannerStatics
    {
        public void ShowBanner(string bannerId, string hostPath, string contents) => DesktopWebView.ShowBanner(bannerId, hostPath, contents);

        public void HideBanner() => DesktopWebView.HideBanner();

        public void UnloadBanner() => DesktopWebView.UnloadBanner();

        public void SetAdEventListener(JavaProxy listener) => SetListener(BannerClass, listener);
    }
}
