/*
 * Starts the framework against a test backend and checks when a fetched patch takes effect. A test
 * sets the built-in JSON with UseBuiltInConfig and the backend's values with ServePatch, then
 * calls StartHost and starts the core, with Settle waiting for conditions that come true later.
 * Results are read from the social service's config node, the log and the patch file under the
 * persistent path. Configuration, served values and faults have to be in place before the start or
 * fetch that uses them.
 */
using Framework.Tests.Analytics;
using Lumora.Config;
using Lumora.Facebook;
using Lumora.Firebase;
using PublisherBackend.Faults;
using Veyra;

namespace Framework.Tests.RemoteConfig;

/// <summary>
/// The remote configuration handler patching the framework configuration from the backend's
/// "CORE_CONFIG_DIFF" value, before the services start or after, and the patch across a restart.
/// </summary>
public class RemoteConfigHandlerTests : ServicesTestBase, IClassFixture<BackendFixture>
{
    private const string SocialNode = "\"facebook\":{\"appId\":\"1029384756\",\"displayName\":\"Built in\"}";
    /// <summary>
    /// Changes displayName only, so an appId that is still there afterwards proves that the patch
    /// was merged into the node and did not replace it.
    /// </summary>
    private const string Patch = "{\"facebook\":{\"displayName\":\"Patched\"}}";
    private const string PatchedInfo = "Core Config patched with remote diff from Firebase Remote Config.";

    public RemoteConfigHandlerTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// Looked up again on each access, so after a restart it gives the new run's node. It is null
    /// while the service is not registered.
    /// </summary>
    private static FacebookConfigNode? SocialConfig => (global::Core.GetService<IFacebookService>() as FacebookService)?.ConfigNode;

    /// <summary>
    /// BannerRefreshTime is served next to the patch so that a test can also see an ordinary value
    /// arrive from the same fetch.
    /// </summary>
    private void ServePatch(string patch) =>
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["CORE_CONFIG_DIFF"] = patch, ["BannerRefreshTime"] = "20" });

    [Fact]
    public void Waiting_for_remote_config_applies_the_patch_before_any_service_starts()
    {
        UseBuiltInConfig(ConfigJson(wait: true, extra: SocialNode));
        ServePatch(Patch);
        StartHost();

        bool? result = null;
        global::Core.Initialize(r => result = r);
        // Initialize returns while the start is still waiting for the fetch: no service is
        // registered yet, and result stays null until the callback runs.
        Assert.True(global::Core.IsInitializing);
        Assert.Null(global::Core.GetService<IFirebaseService>());
        Assert.Contains("Waiting for config.", Messages(LogLevel.Info));

        Assert.True(Settle(() => result is not null, 3f));

        Assert.True(result);
        // The social service read its node at its start: the patched value was already there.
        Assert.Equal("Patched", SocialConfig!.displayName);
        Assert.Equal("1029384756", SocialConfig.appId);
        var info = Messages(LogLevel.Info).ToList();
        // The first condition is needed because IndexOf gives -1 for a missing message, and -1
        // would pass the order check whenever a service start was logged.
        Assert.True(info.IndexOf(PatchedInfo) >= 0 && info.IndexOf(PatchedInfo) < info.FindIndex(m => m.StartsWith("Will initialize service", StringComparison.Ordinal)));
        Assert.Equal(Patch, File.ReadAllText(PersistentFile(ConfigTools.LastPatchFilename)));
        // The SDK sees the same fetch's values.
        Assert.Equal("20", global::Core.GetService<IFirebaseRemoteConfigService>()!.RemoteConfig["BannerRefreshTime"]);
    }

    [Fact]
    public void Waiting_services_start_after_a_failed_fetch_too()
    {
        UseBuiltInConfig(ConfigJson(wait: true, extra: SocialNode));
        ServePatch(Patch);
        // The patch is on the backend but the 503 keeps it from arriving, so the start has to go
        // on with the built-in value and store no patch file.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Status = 503 });
        StartHost();

        Assert.True(StartCore(3f));

        Assert.Contains("Downloading Firebase Remote Config failed.", Messages(LogLevel.Error));
        Assert.Equal("Built in", SocialConfig!.displayName);
        Assert.False(File.Exists(PersistentFile(ConfigTools.LastPatchFilename)));
    }

    [Fact]
    public void Waiting_with_an_empty_patch_key_aborts_the_start()
    {
        UseBuiltInConfig(ConfigJson(wait: true, extra: "\"core_firebaseRemoteConfig\":{\"coreDiffKey\":\"\"}"));
        StartHost();

        // The empty key is refused inside the call itself, not through the callback, and the fetch
        // count of 0 below shows that no request was tried.
        var error = Assert.Throws<InvalidOperationException>(() => global::Core.Initialize());

        Assert.Equal(FirebaseRemoteConfigHandler.EmptyKeyError, error.Message);
        Assert.False(global::Core.IsInitialized);
        Assert.Null(global::Core.GetService<IFirebaseService>());
        Assert.Equal(0, Natives.RemoteConfig.FetchCount);
    }

    [Fact]
    public void Without_waiting_an_empty_patch_key_only_warns()
    {
        UseBuiltInConfig(ConfigJson(extra: "\"core_firebaseRemoteConfig\":{\"coreDiffKey\":\"\"}"));
        StartHost();

        Assert.True(StartCore());
        // Gives pending work time to run, so that a late fetch would still be counted before the
        // check for 0.
        Settle();

        Assert.Contains(FirebaseRemoteConfigHandler.EmptyKeyError, Messages(LogLevel.Warning));
        Assert.Equal(0, Natives.RemoteConfig.FetchCount);
    }

    [Fact]
    public void A_remote_patch_reaches_the_live_node_of_the_running_game_and_survives_a_restart()
    {
        UseBuiltInConfig(ConfigJson(extra: SocialNode));
        ServePatch(Patch);
        StartHost();
        Assert.True(StartCore());
        // Held from before the patch arrives: Assert.Same below then proves that the existing node
        // was changed in place, so code that keeps a reference sees the new value.
        var live = SocialConfig!;
        var updates = 0;
        live.UpdatedExternally += () => updates++;

        Assert.True(Settle(() => live.displayName == "Patched", 3f), "the patch did not reach the live node");

        Assert.Same(live, SocialConfig);
        Assert.Equal(1, updates);
        Assert.Equal(Patch, File.ReadAllText(PersistentFile(ConfigTools.LastPatchFilename)));

        // Next run: the backend cannot be reached, the stored patch is in force anyway.
        Restart();
        // With the first fetch of this run failing, "Patched" can only come from the file stored
        // by the previous run.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Status = 500 });
        Assert.True(StartCore());
        Settle(() => Messages(LogLevel.Error).Contains("Downloading Firebase Remote Config failed."));

        Assert.Contains("Downloading Firebase Remote Config failed.", Messages(LogLevel.Error));
        Assert.Equal("Patched", SocialConfig!.displayName);

        // A changed values file reaches the running game at the next fetch after a restart.
        Restart();
        // The 500 rule has to go before the start, or the fetch would fail again and the stored
        // "Patched" would stay in force.
        Backend.Faults.Clear();
        ServePatch("{\"facebook\":{\"displayName\":\"Patched again\"}}");
        Assert.True(StartCore());
        Assert.True(Settle(() => SocialConfig?.displayName == "Patched again", 3f));
    }

    [Fact]
    public void Without_waiting_the_patch_step_runs_at_once_when_the_framework_is_already_up()
    {
        UseBuiltInConfig(ConfigJson(extra: SocialNode));
        ServePatch(Patch);
        StartHost();
        Assert.True(StartCore());
        Assert.True(Settle(() => SocialConfig!.displayName == "Patched", 3f));

        var second = new FirebaseRemoteConfigHandler();
        ServePatch("{\"facebook\":{\"displayName\":\"Second\"}}");
        RemoteConfigNativeSettingsOverride();
        var called = false;
        // This handler is driven by hand while the core is already up. The new patch and the zero
        // fetch interval are set first, because the native would otherwise answer from the values
        // of the first fetch.
        second.Initialize(() => called = true);

        Assert.True(Settle(() => called, 3f));
        Assert.Equal("Second", SocialConfig!.displayName);
    }

    [Fact]
    public void A_fetch_without_the_patch_key_warns_and_goes_on()
    {
        UseBuiltInConfig(ConfigJson(wait: true, extra: SocialNode));
        // Written directly, because ServePatch would add the patch key that has to be missing
        // here.
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "20" });
        StartHost();

        Assert.True(StartCore(3f));

        Assert.Contains("Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: CORE_CONFIG_DIFF", Messages(LogLevel.Warning));
        Assert.Equal("Built in", SocialConfig!.displayName);
    }

    [Fact]
    public void An_empty_patch_value_changes_nothing()
    {
        UseBuiltInConfig(ConfigJson(wait: true, extra: SocialNode));
        ServePatch("");
        StartHost();

        Assert.True(StartCore(3f));

        // An empty value is not treated like a missing key: the success message is logged, yet no
        // file is stored and the node keeps its value.
        Assert.Contains(PatchedInfo, Messages(LogLevel.Info));
        Assert.False(File.Exists(PersistentFile(ConfigTools.LastPatchFilename)));
        Assert.Equal("Built in", SocialConfig!.displayName);
    }

    // The first fetch of this run is recent: let the second go to the backend.
    private static void RemoteConfigNativeSettingsOverride() =>
        Platform.Natives.RemoteConfig.RemoteConfigNativeSettings.MinimumFetchIntervalOverride = TimeSpan.Zero;
}
