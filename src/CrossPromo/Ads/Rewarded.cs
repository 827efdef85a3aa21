namespace Lumora.CrossPromo;

/// <summary>A full-screen own ad that, once closed, tells whether the viewer earned the reward.</summary>
public class Rewarded : FullScreenWebViewAd, IRewardedAd
{
    public const string NativeClassName = "com.tessaro.crosspromotion.WebViewRewarded";

    private Action<bool>? hiddenWithResult;

    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(AdUnit.Rewarded, NativeClassName, "ShowRewarded", "rewarded", RewardedController.HandleAdEvent,
            identifier, localHostAssetUrl, localContentAssetUrl, adInfo)
    {
    }

    /// <summary>Raised before <see cref="WebViewAd.Hidden"/> with whether to grant the reward.</summary>
    public event Action<bool>? HiddenWithResult { add => AdSupport.Add(ref hiddenWithResult, value); remove => AdSupport.Remove(ref hiddenWithResult, value); }

    /// <summary>The last result given to <see cref="HideWithResult"/>.</summary>
    public bool GrantReward { get; set; }

    public override void Hide() => HideWithResult(false);

    public void HideWithResult(bool grantReward)
    {
        MarkDestroyed();
        GrantReward = grantReward;
        Volatile.Read(ref hiddenWithResult)?.Invoke(grantReward);
        RaiseHidden();
    }
}
