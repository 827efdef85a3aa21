namespace Lumora.CrossPromo;

/// <summary>An own rewarded ad: after it is hidden it tells whether the viewer earned the reward.</summary>
public interface IRewardedAd : IAd
{
    bool GrantReward { get; }
}
