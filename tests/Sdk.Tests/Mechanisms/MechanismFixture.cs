using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Mechanisms;

/// <summary>
/// The three mechanisms on their scene objects under the facade, on the manual clock, with the framework's real
/// remote configuration serving the backend's values, a scripted ads provider and a scripted own-ad source.
/// </summary>
public abstract class MechanismFixture : SdkTestBase
{
    internal readonly ScriptedProvider Provider = new();
    internal readonly FakeOwnSource Own = new();
    internal readonly List<string> Raised = new();
    protected Mivra Facade = null!;
    protected InterstitialMechanism Interstitial = null!;
    protected RewardedMechanism Rewarded = null!;
    protected BannerMechanism Banner = null!;

    protected MechanismFixture(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>Framework up with <paramref name="remote"/> loaded, then the mechanisms created and given the provider.</summary>
    protected void Up(Dictionary<string, string>? remote = null, bool withProvider = true)
    {
        Backend.WriteRemoteConfig(remote ?? new Dictionary<string, string> { ["Unrelated"] = "1" });
        StartCore();
        FetchRemoteValues();
        CreateMechanisms(withProvider);
    }

    protected void CreateMechanisms(bool withProvider = true)
    {
        // The host's start resets the world's state, own-ad source included.
        Facade = CreateFacade();
        OwnAds.Source = Own;
        Interstitial = Child<InterstitialMechanism>();
        Interstitial.Initialize();
        Rewarded = Child<RewardedMechanism>();
        Rewarded.Initialize();
        Banner = Child<BannerMechanism>();
        Interstitial.InterstitialDisplayEvent += p => Raised.Add("display " + p);
        Interstitial.InterstitialCloseEvent += () => Raised.Add("close");
        Interstitial.InterstitialFailEvent += () => Raised.Add("fail");
        Interstitial.InterstitialClickEvent += () => Raised.Add("click");
        Rewarded.VideoDisplayEvent += p => Raised.Add("display " + p);
        Rewarded.VideoSuccessEvent += () => Raised.Add("success");
        Rewarded.VideoCanceledEvent += () => Raised.Add("canceled");
        Rewarded.VideoFailEvent += p => Raised.Add("fail " + p);
        if (withProvider) GiveProvider();
    }

    protected void GiveProvider()
    {
        Interstitial.AdsProvider = Provider;
        Rewarded.AdsProvider = Provider;
        Banner.AdsProvider = Provider;
    }

    private T Child<T>() where T : Component, new()
    {
        var child = new SceneObject(typeof(T).Name);
        child.Transform.SetParent(Facade.SceneObject.Transform, false);
        return child.AddComponent<T>();
    }

    protected void Frame() => Host.RunFrames(1);
}
