/*
 * Checks that both mechanisms take on the backend's remote values, with the config written before
 * StartCore and the mechanisms built either before the framework starts or after the fetch.
 */
using static Sdk.Tests.Mechanisms.InterstitialMechanismTests;

namespace Sdk.Tests.Mechanisms;

public class RemoteValuesWiringTests : MechanismFixture, IClassFixture<BackendFixture>
{
    public RemoteValuesWiringTests(BackendFixture backend) : base(backend)
    {
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mechanisms_apply_the_remote_values_whether_created_before_or_after_the_framework_is_up(bool createdFirst)
    {
        Backend.WriteRemoteConfig(Values("KestrelInterstitialInterval=3;KestrelInterstitialMaxNumber=4;KestrelRewardedInterval=2;CpRewardedPossibleFirst=TRUE"));
        if (createdFirst) CreateMechanisms();
        StartCore();
        if (!createdFirst)
        {
            FetchRemoteValues();
            CreateMechanisms();
        }
        else FetchRemoteValues();

        Assert.Equal((3, 4), (Interstitial.cpInterstitialInterval, Interstitial.cpInterstitialMaxNumber));
        Assert.Equal(2, Rewarded.cpRewardedInterval);
        Assert.True(Rewarded.firstNonCPFired);
        Provider.InterstitialReady = true;
        var decisions = new List<string>();
        // With interval 3 the first two calls go to the ready mediated provider and the third to
        // an own ad. A call counts as O when it adds a "Show " line to the own log; anything else,
        // even a call that shows nothing, is written as M.
        for (int i = 0; i < 3; i++)
        {
            int own = Own.Log.Count(l => l.StartsWith("Show "));
            Interstitial.ShowInterstitial("p");
            decisions.Add(Own.Log.Count(l => l.StartsWith("Show ")) > own ? "O" : "M");
        }
        Assert.Equal("M M O", string.Join(' ', decisions));
    }
}
