/*
 * Checks how the facade's local, remote and combined lookups answer for the same key. A test that
 * brings its own property list puts it in the text resources before it creates the facade, since
 * local values are answered from the configuration that facade holds. Remote values go into the
 * backend's data directory and count only after FetchRemoteValues has run. The remaining tests
 * cover a missing service, an unusable configuration, a destroyed facade and the configuration
 * that ships with the SDK.
 */
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Configuration;

/// <summary>The facade's lookups over the local property list and the remote values the backend serves.</summary>
public class ParameterLookupTests : SdkTestBase, IClassFixture<BackendFixture>
{
    public ParameterLookupTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// The keys pair with RemoteValues to cover each mix of present, empty and absent. The true and
    /// integer elements show that values which are not strings still come back from a lookup as
    /// text.
    /// </summary>
    private const string Local = """
        <?xml version="1.0" encoding="UTF-8"?>
        <plist version="1.0"><dict>
          <key>both</key><string>local</string>
          <key>remoteEmpty</key><string>local</string>
          <key>localOnly</key><string>local</string>
          <key>localEmpty</key><string></string>
          <key>boolTrue</key><true/>
          <key>switch</key><string>TRUE</string>
          <key>number</key><integer>42</integer>
        </dict></plist>
        """;

    /// <summary>
    /// remoteEmpty is present but empty and must lose to the local value; localEmpty is the
    /// opposite case, where the remote text fills the gap.
    /// </summary>
    private static readonly Dictionary<string, string> RemoteValues = new()
    {
        ["both"] = "remote",
        ["remoteEmpty"] = "",
        ["remoteOnly"] = "remote",
        ["localEmpty"] = "remote",
    };

    /// <summary>
    /// With fetch false the backend still has the remote values on disk but nothing has loaded
    /// them, which is the state the test of the unloaded lookups needs.
    /// </summary>
    private void Up(bool fetch)
    {
        TextResources.Set(Mivra.LocalConfigurationPath, Local);
        Backend.WriteRemoteConfig(RemoteValues);
        StartCore();
        CreateFacade();
        if (fetch) FetchRemoteValues();
    }

    // key, local, remote, parameter
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "both", "local", "remote", "remote" },
        { "remoteEmpty", "local", "", "local" },
        { "localOnly", "local", "", "local" },
        { "remoteOnly", "", "remote", "remote" },
        { "localEmpty", "", "remote", "remote" },
        { "absent", "", "", "" },
        { "boolTrue", "True", "", "True" },
        { "switch", "TRUE", "", "TRUE" },
        { "number", "42", "", "42" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_non_empty_remote_value_wins_else_the_local_one_else_empty(string key, string local, string remote, string parameter)
    {
        // For "remoteEmpty" the lookups give "local", "" and "local": an empty remote value counts
        // the same as an absent one. For "absent" they all give "", not null.
        Up(fetch: true);

        Assert.Equal((local, remote, parameter), (Mivra.GetLocalParameter(key), Mivra.GetRemoteParameter(key), Mivra.GetParameter(key)));
    }

    [Fact]
    public void Before_the_remote_values_are_loaded_only_the_local_ones_count()
    {
        Up(fetch: false);

        // This guards the test itself: if the values had been loaded already, the empty remote
        // answer below would prove nothing.
        Assert.False(Remote.IsRemoteConfigLoaded);
        Assert.Equal("", Mivra.GetRemoteParameter("both"));
        Assert.Equal("local", Mivra.GetParameter("both"));
        Assert.Equal("", Mivra.GetParameter("remoteOnly"));
    }

    /// <summary>
    /// JSON true arrives as "true", which differs in case from the "TRUE" that switches use. The
    /// local "TRUE" does not help, because a non-empty remote value wins. The number 3 arrives as
    /// "3".
    /// </summary>
    [Fact]
    public void A_remote_json_true_is_served_as_lower_case_text_and_so_is_not_a_switch()
    {
        TextResources.Set(Mivra.LocalConfigurationPath, Local);
        File.WriteAllText(Path.Combine(Backend.DataDirectory, "remote-config.json"), "{\"switch\": true, \"count\": 3}");
        StartCore();
        CreateFacade();
        FetchRemoteValues();

        Assert.Equal("true", Mivra.GetParameter("switch"));
        Assert.NotEqual("TRUE", Mivra.GetParameter("switch"));
        Assert.Equal("3", Mivra.GetRemoteParameter("count"));
    }

    [Fact]
    public void Without_a_remote_configuration_service_the_local_value_is_used()
    {
        // Set before StartCore so that only the consent service is admitted. The remote lookup
        // must then answer "" instead of failing, which lets the combined lookup fall through to
        // the local value.
        global::Core.ServiceTypeFilter = t => t == typeof(TestConsentService);
        TextResources.Set(Mivra.LocalConfigurationPath, Local);
        StartCore();
        CreateFacade();

        Assert.Null(global::Core.GetService<Lumora.Firebase.IFirebaseRemoteConfigService>());
        Assert.Equal("", Mivra.GetRemoteParameter("both"));
        Assert.Equal("local", Mivra.GetParameter("both"));
    }

    public static TheoryData<string?, string?> MissingConfigurations => new()
    {
        { null, null },
        { "<plist><array><string>both</string></array></plist>", "root is not a dictionary" },
        { "<plist>\n<dict><key>both</key></dict></plist>", "Property list, line 2" },
    };

    [Theory]
    [MemberData(nameof(MissingConfigurations))]
    public void A_missing_malformed_or_non_dictionary_configuration_answers_empty(string? text, string? logged)
    {
        if (text is null) TextResources.Clear();
        else TextResources.Set(Mivra.LocalConfigurationPath, text);
        // Written after the possible Clear, so that clearing cannot take the core's own
        // configuration away with the facade's.
        TextResources.Set("Core/config", CoreConfig);
        StartCore();

        var facade = CreateFacade();

        Assert.Null(facade.configuration);
        Assert.Equal("", Mivra.GetLocalParameter("both"));
        Assert.Equal("", Mivra.GetParameter("both"));
        // Both levels are searched together, so the test does not fix which case is a warning and
        // which an error.
        var warningsAndErrors = Messages(LogLevel.Warning).Concat(Messages(LogLevel.Error)).ToList();
        Assert.Contains(warningsAndErrors, m => m.Contains(logged ?? Mivra.LocalConfigurationPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_facade_or_after_it_was_destroyed_local_values_are_empty()
    {
        TextResources.Set(Mivra.LocalConfigurationPath, Local);
        StartCore();
        Assert.Equal("", Mivra.GetLocalParameter("both"));

        var facade = CreateFacade();
        Assert.Equal("local", Mivra.GetLocalParameter("both"));

        // Destruction is given one frame to finish before the checks. The static lookups must then
        // answer "" again, just as they did before a facade existed, while wasDestroyed stays
        // readable.
        SceneObject.Destroy(facade.SceneObject);
        Host.RunFrames(1);

        Assert.True(Mivra.wasDestroyed);
        Assert.Equal("", Mivra.GetLocalParameter("both"));
        Assert.Equal("", Mivra.GetParameter("both"));
    }

    [Fact]
    public void The_shipped_configuration_holds_every_local_key_and_writes_every_switch_as_text()
    {
        // No local text is set here, so the facade loads the configuration found under its normal
        // resource path.
        StartCore();
        var facade = CreateFacade();

        var config = Assert.IsType<Dictionary<string, object>>(facade.configuration);
        string[] read =
        [
            "initialize_after_remote_config", "wait_for_deeplink", "deeplink_wait_time", "manual_interstitial_caching",
            "appId", "AppsFlyer_appId", "AppsFlyer_devKey", "MIVRA_SHOW_IDFA_POPUP", "TESTER_GUI_ON", "IronSource_id",
            "IS_TEST_SUITE_ON", "MIVRA_DISABLE_SENDING_IMPRESSION_DATA_IS", "USE_CUSTOM_USER_ID", "MIVRA_Test_Purchase",
            "MIVRA_Test_AdRevenue", "CpInterstitialPossibleFirst", "KestrelInterstitialInterval", "KestrelInterstitialMaxNumber",
            "CpRewardedPossibleFirst", "KestrelRewardedInterval", "KestrelRewardedMaxNumber", "BannerRefreshTime", "KestrelBannerInterval",
            "ironsource_custom_segment_name_1", "ironsource_custom_segment_value_1",
        ];
        // Offending keys are gathered into one list before the assertion, so a single failure
        // names them all.
        var missing = read.Where(k => !config.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing keys: " + string.Join(", ", missing));
        // A switch written as a true element would read back as "True" and fail a comparison with
        // "TRUE", so each value has to be a string.
        var notText = config.Where(e => e.Value is not string).Select(e => e.Key).ToList();
        Assert.True(notText.Count == 0, "values not written as text: " + string.Join(", ", notText));
        string[] switches = ["initialize_after_remote_config", "wait_for_deeplink", "manual_interstitial_caching", "MIVRA_SHOW_IDFA_POPUP",
            "TESTER_GUI_ON", "IS_TEST_SUITE_ON", "MIVRA_DISABLE_SENDING_IMPRESSION_DATA_IS", "USE_CUSTOM_USER_ID", "MIVRA_Test_Purchase",
            "MIVRA_Test_AdRevenue", "CpInterstitialPossibleFirst", "CpRewardedPossibleFirst"];
        Assert.All(switches, k => Assert.Contains(Mivra.GetLocalParameter(k), new[] { "TRUE", "FALSE" }));
        Assert.All(["IronSource_id", "appId", "AppsFlyer_appId", "AppsFlyer_devKey"], k => Assert.NotEqual("", Mivra.GetLocalParameter(k)));
    }
}
