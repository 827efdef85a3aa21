using Lumora.Privacy;
using Platform.Mediation;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Ads;

/// <summary>
/// The mediation adapter over the mediation SDK stand-in on the manual clock: framework up with every consent
/// granted, the facade with the shipped local configuration, the headless presenter, and every provider
/// event recorded with its argument and real time.
/// </summary>
public abstract class ProviderFixture : SdkTestBase
{
    protected readonly HeadlessAdPresenter Presenter = new();
    protected readonly List<(string Name, string? Argument, float Time)> Events = new();
    protected IronSourceProvider Provider = null!;

    protected ProviderFixture(BackendFixture backend) : base(backend)
    {
    }

    protected TestConsentService Consent => (TestConsentService)global::Core.GetService<IConsentService>()!;

    /// <summary>Framework, facade and provider; <see cref="Initialize"/> is left to the test.</summary>
    protected void Up(Action<MediationSdkSettings>? script = null)
    {
        StartCore();
        Consent.SetConsentStatus(ConsentType.All, ConsentStatus.Granted);
        var facade = CreateFacade();
        MediationAdPresenters.Current = Presenter;
        var settings = new MediationSdkSettings { InitDelaySeconds = 1, InterstitialLatencySeconds = 1.5, RewardedLatencySeconds = 2, BannerLatencySeconds = 1 };
        script?.Invoke(settings);
        MediationSdk.Settings = settings;
        var child = new SceneObject(nameof(IronSourceProvider));
        child.Transform.SetParent(facade.SceneObject.Transform, false);
        Provider = child.AddComponent<IronSourceProvider>();
        Subscribe(Provider);
    }

    /// <summary>
    /// Initialises, puts a recording tracker beside the one the provider made (same object, same start), and
    /// runs until the mediation SDK reported completion.
    /// </summary>
    protected void Initialize(bool autoInterstitialCaching = true)
    {
        Provider.Initialize(autoInterstitialCaching);
        Tracker = Provider.impressionTracker!.SceneObject.AddComponent<RecordingTracker>();
        Tracker.Initialize();
        Provider.impressionTracker = Tracker;
        Run(1.05f);
        Assert.True(Provider.IsInitialized);
    }

    protected RecordingTracker Tracker { get; private set; } = null!;

    /// <summary>The real tracker, noting each tracked impression's lifetime revenue and thread as it counts it.</summary>
    protected sealed class RecordingTracker : AdImpressionTracker
    {
        private readonly List<(double LifetimeRevenue, bool OnMainThread)> _tracked = new();

        public IReadOnlyList<(double LifetimeRevenue, bool OnMainThread)> Tracked { get { lock (_tracked) return _tracked.ToArray(); } }

        // Read once per tracked impression, after its revenue was added.
        protected override Lumora.Firebase.IFirebaseService? Analytics
        {
            get
            {
                lock (_tracked) _tracked.Add((lifetimeRevenue, MainThread.IsMainThread));
                return base.Analytics;
            }
        }
    }

    protected void Run(float seconds) => Host.RunFor(seconds, 0.05f);

    protected IEnumerable<string> Names => Events.Select(e => e.Name);

    protected int Count(string name) => Events.Count(e => e.Name == name);

    protected IReadOnlyList<(double LifetimeRevenue, bool OnMainThread)> Tracked() => Tracker.Tracked;

    /// <summary>Runs frames until <paramref name="count"/> impressions reached the tracker (they pass a worker thread).</summary>
    protected void WaitForTracked(int count) =>
        Assert.True(SpinWait.SpinUntil(() => { Host.Step(0.01f); return Tracked().Count >= count; }, WallTimeout), "the impression did not reach the tracker");

    private void Subscribe(IronSourceProvider p)
    {
        void Add(string name, string? argument = null) => Events.Add((name, argument, Time.RealtimeSinceStartup));
        p.AdFailEvent += () => Add("AdFail");
        p.EndOfAdEvent += () => Add("EndOfAd");
        p.InterstitialCachedSuccessfulEvent += () => Add("InterstitialCached");
        p.InterstitialCachedFailEvent += () => Add("InterstitialCacheFail");
        p.InterstitialDisplayEvent += placement => Add("InterstitialDisplay", placement);
        p.InterstitialClickedEvent += () => Add("InterstitialClicked");
        p.GetInterstitialRequestEvent += () => Add("InterstitialRequest");
        p.VideoCachedSuccessfulEvent += () => Add("VideoCached");
        p.VideoCachedFailEvent += () => Add("VideoCacheFail");
        p.VideoDisplayEvent += placement => Add("VideoDisplay", placement);
        p.VideoSuccessEvent += () => Add("VideoSuccess");
        p.VideoFailEvent += placement => Add("VideoFail", placement);
        p.VideoCanceledEvent += () => Add("VideoCanceled");
        p.GetVideoRequestEvent += () => Add("VideoRequest");
        p.BannerShowEvent += () => Add("BannerShow");
        p.BannerHideEvent += () => Add("BannerHide");
        p.BannerIsNotShownEvent += () => Add("BannerNotShown");
        p.ClickOnBannerEvent += network => Add("ClickOnBanner", network);
    }
}
