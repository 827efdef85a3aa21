using Platform.Java;

namespace CrossPromo.Tests.Fakes;

/// <summary>One call the system made on a web-view class, with its arguments as passed.</summary>
public sealed record WebViewCall(string ClassName, string Method, IReadOnlyList<object?> Args)
{
    public string Arg(int index) => (string)Args[index]!;
}

/// <summary>
/// A recording stand-in of the three web-view ad classes ("...WebViewInterstitial", "...WebViewRewarded",
/// "...WebViewBanner"), registered with the Java bridge by <see cref="Register"/>. It records every call,
/// keeps the last listener per class and answers only what a test armed: the armed events of a call go
/// out through the class's listener on the platform callback thread, never inside the call. A show made
/// before any listener was set is answered once one is set (full-screen ads set theirs after the show).
/// </summary>
public sealed class FakeWebView
{
    public const string Interstitial = "com.tessaro.crosspromotion.WebViewInterstitial";
    public const string Rewarded = "com.tessaro.crosspromotion.WebViewRewarded";
    public const string Banner = "com.tessaro.crosspromotion.WebViewBanner";
    public const string ListenerMethod = "OnAdEventReceived";

    private readonly object gate = new();
    private readonly List<WebViewCall> calls = [];
    private readonly Dictionary<string, JavaProxy> listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<(string ClassName, string Method), Queue<(string EventId, string Data)[]>> armed = [];
    private readonly Dictionary<string, List<(string AdId, (string EventId, string Data)[] Events)>> waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> lastShown = new(StringComparer.Ordinal);

    private FakeWebView() { }

    /// <summary>Registers the three classes (replacing any earlier registration) and returns the fake behind them.</summary>
    public static FakeWebView Register()
    {
        var fake = new FakeWebView();
        JavaRegistry.Register(Interstitial, new InterstitialClass(fake));
        JavaRegistry.Register(Rewarded, new RewardedClass(fake));
        JavaRegistry.Register(Banner, new BannerClass(fake));
        return fake;
    }

    public IReadOnlyList<WebViewCall> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    /// <summary>The calls of one class as "Method" texts, in order.</summary>
    public IReadOnlyList<string> MethodsOf(string className)
    {
        lock (gate) return calls.Where(c => c.ClassName == className).Select(c => c.Method).ToArray();
    }

    public JavaProxy? Listener(string className)
    {
        lock (gate) return listeners.GetValueOrDefault(className);
    }

    /// <summary>The next call of <paramref name="method"/> on <paramref name="className"/> is answered with
    /// these events (event id, data) under the ad's identifier (for hide and unload: the last shown banner's).</summary>
    public void Arm(string className, string method, params (string EventId, string Data)[] events)
    {
        lock (gate)
        {
            if (!armed.TryGetValue((className, method), out var queue)) armed[(className, method)] = queue = new();
            queue.Enqueue(events);
        }
    }

    /// <summary>Sends one event now through the class's last listener, on the platform callback thread.</summary>
    public void Send(string className, string adId, string eventId, string data)
    {
        var listener = Listener(className) ?? throw new InvalidOperationException("No listener is set on " + className + ".");
        PlatformCallbackThread.Invoke(listener, ListenerMethod, adId, eventId, data);
    }

    private void Record(string className, string method, params object?[] args)
    {
        string? adId = null;
        (string, string)[]? answer = null;
        JavaProxy? listener = null;
        lock (gate)
        {
            calls.Add(new WebViewCall(className, method, args));
            if (method.StartsWith("Show", StringComparison.Ordinal)) lastShown[className] = (string)args[0]!;
            if (armed.TryGetValue((className, method), out var queue) && queue.Count > 0)
            {
                answer = queue.Dequeue();
                adId = lastShown.GetValueOrDefault(className, "");
                if (!listeners.TryGetValue(className, out listener))
                {
                    if (!waiting.TryGetValue(className, out var list)) waiting[className] = list = [];
                    list.Add((adId, answer));
                    return;
                }
            }
        }
        if (answer is not null) Post(listener!, adId!, answer);
    }

    private void SetListener(string className, JavaProxy listener)
    {
        List<(string AdId, (string EventId, string Data)[] Events)>? due;
        lock (gate)
        {
            calls.Add(new WebViewCall(className, "SetAdEventListener", [listener]));
            listeners[className] = listener;
            waiting.Remove(className, out due);
        }
        foreach (var (adId, events) in due ?? []) Post(listener, adId, events);
    }

    private static void Post(JavaProxy listener, string adId, (string EventId, string Data)[] events)
    {
        foreach (var (eventId, data) in events) PlatformCallbackThread.Invoke(listener, ListenerMethod, adId, eventId, data);
    }

    private static JavaProxy CheckListener(JavaProxy? listener) =>
        listener ?? throw new JavaException("java.lang.NullPointerException", "listener");

    // The class-wide members, answered by reflection so argument types are checked as on a phone.
    private sealed class InterstitialClass(FakeWebView fake)
    {
        public void ShowInterstitial(string adId, string hostPath, string contents) => fake.Record(Interstitial, nameof(ShowInterstitial), adId, hostPath, contents);

        public void SetAdEventListener(JavaProxy listener) => fake.SetListener(Interstitial, CheckListener(listener));
    }

    private sealed class RewardedClass(FakeWebView fake)
    {
        public void ShowRewarded(string adId, string hostPath, string contents) => fake.Record(Rewarded, nameof(ShowRewarded), adId, hostPath, contents);

        public void SetAdEventListener(JavaProxy listener) => fake.SetListener(Rewarded, CheckListener(listener));
    }

    private sealed class BannerClass(FakeWebView fake)
    {
        public void ShowBanner(string bannerId, string hostPath, string contents) => fake.Record(Banner, nameof(ShowBanner), bannerId, hostPath, contents);

        public void HideBanner() => fake.Record(Banner, nameof(HideBanner));

        public void UnloadBanner() => fake.Record(Banner, nameof(UnloadBanner));

        public void SetAdEventListener(JavaProxy listener) => fake.SetListener(Banner, CheckListener(listener));
    }
}
