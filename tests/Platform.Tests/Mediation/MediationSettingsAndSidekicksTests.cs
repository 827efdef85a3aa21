/*
 * Checks how mediation settings are read from a JSON file and an option string, how bad input is
 * refused, and how the chosen answer reaches the headless presenter. The remaining tests cover
 * smaller helpers next to the mediation SDK: audience options, ad quality, and the billing
 * listener class that a device profile turns on or off. The tests work directly on static SDK
 * state and settings objects, with no host and no frames to run.
 */
using Platform.Device;
using Platform.Java;
using Platform.Mediation;
using Platform.Natives;
using Platform.Social;

namespace Platform.Tests.Mediation;

public sealed class MediationSettingsAndSidekicksTests : PlatformTestBase
{
    [Fact]
    public void Options_set_every_kind_of_value_and_the_file_comes_first()
    {
        var path = Path.Combine(Path.GetTempPath(), "mediation-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """{ "fill": 0.5, "ecpm": { "banner": 0.4 }, "interstitialCap": { "Level_End": 2 }, "answer": "click", "initNever": true }""");
        try
        {
            // The file is applied first and the options after it, so an option wins where both set
            // a value and the file's other values stay.
            var s = MediationSdkSettings.FromCommandLine(path,
                "latency=2.5, interstitialFill=0.7, rewardedFailNext=3, rewardTiming=after, rewardDelay=0.8, country.deu=0.9, answer=close-early, impressionsOnMainThread=yes");
            // The file's fill of 0.5 sets all three formats, then interstitialFill=0.7 replaces
            // just one of them.
            Assert.Equal((0.7, 0.5, 0.5), (s.InterstitialFill, s.RewardedFill, s.BannerFill));
            Assert.Equal((2.5, 2.5, 2.5), (s.InterstitialLatencySeconds, s.RewardedLatencySeconds, s.BannerLatencySeconds));
            Assert.Equal(3, s.RewardedFailNext);
            Assert.Equal((RewardTiming.AfterClose, 0.8), (s.RewardTiming, s.RewardDelaySeconds));
            Assert.Equal(0.4, s.Ecpm["banner"]);
            Assert.Equal(2, s.InterstitialCaps["Level_End"]);
            // The file says click, and the option replaces it with close-early.
            Assert.Equal(MediationAnswerPolicy.CloseEarly, s.Answer);
            Assert.True(s.InitNeverCompletes);
            Assert.True(s.ImpressionsOnMainThread);
            // The option names the country in lower case, yet it must match DEU. The file changes
            // only the banner rate, so the interstitial rate is still 8: 8 x 0.9 / 1000 = 0.0072.
            Assert.Equal(8.0 * 0.9 / 1000, s.RevenueOf("interstitial", "DEU"), 9);
            // A country without an entry of its own falls back to the factor 0.3, giving 0.0024.
            Assert.Equal(8.0 * 0.3 / 1000, s.RevenueOf("interstitial", "XYZ"), 9);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row breaks one rule: range, sign, number format, known key, key=value form, allowed
    /// words, or known map. All must surface as a FormatException whose text tells the user what
    /// was wrong.
    /// </summary>
    [Theory]
    [InlineData("fill=1.5", "fill must be from 0 to 1")]
    [InlineData("latency=-1", "latency must not be negative")]
    [InlineData("interstitialFailNext=two", "whole number")]
    [InlineData("wat=1", "unknown key \"wat\"")]
    [InlineData("fill", "not of the form key=value")]
    [InlineData("rewardTiming=later", "before or after")]
    [InlineData("answer=maybe", "watch, close-early, click or fail")]
    [InlineData("odd.x=1", "unknown map")]
    public void Bad_options_are_refused_with_a_reason(string options, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => MediationSdkSettings.FromCommandLine(null, options));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Bad_json_names_the_file()
    {
        // This is valid JSON, but an array where an object is needed.
        var ex = Assert.Throws<FormatException>(() => new MediationSdkSettings().ApplyJson("[1]", "m.json"));
        Assert.StartsWith("m.json", ex.Message);
        // Assert.Throws accepts only this exact type, so a JSON parser's own exception for broken
        // text must not get out.
        Assert.Throws<FormatException>(() => new MediationSdkSettings().ApplyJson("{ fill: ", "m.json"));
    }

    [Fact]
    public void Use_settings_hands_the_answer_to_the_headless_presenter()
    {
        var presenter = new HeadlessAdPresenter();
        MediationAdPresenters.Current = presenter;
        // The presenter is made current before this call, because the call is what hands over the
        // answer and the delay.
        MediationSdk.UseSettings(new MediationSdkSettings { Answer = MediationAnswerPolicy.FailToShow, AnswerDelaySeconds = 2 });
        Assert.Equal((MediationAnswerPolicy.FailToShow, (double?)2), (presenter.Policy, presenter.DelaySeconds));
    }

    [Fact]
    public void The_audience_options_need_no_start_of_any_sdk()
    {
        Assert.False(SocialSdk.IsInitialized);
        // The call is accepted and recorded while the social SDK is not started, and an empty list
        // is kept as an empty list, not as null.
        AudienceSdk.SetDataProcessingOptions([], 0, 0);
        Assert.Equal(Array.Empty<string>(), AudienceSdk.DataProcessingOptions);
        Assert.Equal("SetDataProcessingOptions", Assert.Single(AudienceSdk.Calls).Method);
    }

    [Fact]
    public void Ad_quality_records_its_start_and_consent()
    {
        // Consent has three states: null until it is set, then true or false. A refusal can thus
        // be told from no answer.
        Assert.Null(AdQualitySdk.UserConsent);
        AdQualitySdk.Initialize(Platform.Android.AndroidSystem.Activity, "key-1");
        AdQualitySdk.SetUserConsent(false);
        Assert.True(AdQualitySdk.IsInitialized);
        Assert.Equal(("key-1", (bool?)false), (AdQualitySdk.AppKey, AdQualitySdk.UserConsent));
        Assert.Equal(["Initialize", "SetUserConsent"], AdQualitySdk.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_billing_listener_class_exists_only_when_the_device_has_the_library(bool has)
    {
        var profile = DeviceProfile.Load(null, ["hasBillingLibrary=" + (has ? "true" : "false")]);
        // The return value says whether the class was registered, and the lookup below must agree
        // with it.
        Assert.Equal(has, BillingLibraryMarker.Register(profile));
        if (has)
        {
            // Constructing the JavaClass is the check itself: it throws when the class is not
            // registered, as the other branch expects.
            using var found = new JavaClass(BillingLibraryMarker.JavaClassName);
        }
        else
        {
            Assert.Throws<JavaClassNotFoundException>(() => new JavaClass(BillingLibraryMarker.JavaClassName));
        }
    }
}
