/*
 * Brings the facade up over a property list built from default keys and a test's overrides.
 * UseLocal comes before StartUp, which starts the core and the facade and waits for them to
 * settle. After that RunFor moves the manual clock, and Answer changes the consent state.
 */
using System.Security;
using Lumora.Privacy;
using Platform.Attribution;
using Platform.Java;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Facade;

/// <summary>The facade brought up the way the game does it, over a local configuration a test writes.</summary>
public abstract class FacadeTestBase : SdkTestBase
{
    protected FacadeTestBase(BackendFixture backend) : base(backend)
    {
    }

    protected static readonly Dictionary<string, string> Defaults = new()
    {
        ["appId"] = "app.quorra",
        ["AppsFlyer_appId"] = "af-app",
        ["AppsFlyer_devKey"] = "af-key",
        ["initialize_after_remote_config"] = "FALSE",
        ["wait_for_deeplink"] = "FALSE",
    };

    protected static AttributionSdkSettings Attribution(string options)
    {
        Assert.True(AttributionSdkSettings.TryParse(options, out var settings, out var error), error);
        return settings;
    }

    protected static string Plist(IReadOnlyDictionary<string, string> values)
    {
        // Keys and values are escaped, so a test may use characters such as & or < and still get
        // well-formed XML.
        var body = string.Concat(values.Select(p => $"<key>{SecurityElement.Escape(p.Key)}</key><string>{SecurityElement.Escape(p.Value)}</string>"));
        return $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><plist version=\"1.0\"><dict>{body}</dict></plist>";
    }

    protected static void UseLocal(params (string Key, string Value)[] overrides)
    {
        // Works on a copy, because Defaults is static and shared by the tests. An override
        // replaces a default or adds a new key.
        var values = new Dictionary<string, string>(Defaults);
        foreach (var (key, value) in overrides) values[key] = value;
        TextResources.Set(Mivra.LocalConfigurationPath, Plist(values));
    }

    protected static TestConsentService ConsentService => global::Core.GetService<TestConsentService>()!;

    protected static void Answer(ConsentStatus status) =>
        ConsentService.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, status);

    protected static Mivra Facade => Mivra.instance!;

    /// <summary>Starts the framework and the facade; the facade's own fetch is let to end.</summary>
    protected void StartUp(bool secondSession = true, string attribution = "outcome=organic,delay=1")
    {
        _ = Host;
        AttributionSdk.Settings = Attribution(attribution);
        // A stored 0 makes this count as a later session; with false the key is left untouched.
        if (secondSession) SettingsStore.SetInt(Mivra.FirstSessionKey, 0);
        StartCore();
        Mivra.StartMivra();
        Assert.NotNull(Mivra.instance);
        Settle();
    }

    /// <summary>Advances the manual clock, letting platform callbacks (attribution answers) land between steps.</summary>
    protected void RunFor(float seconds, float dt = 0.1f)
    {
        // The margin absorbs float rounding in the summed steps, which could otherwise add one
        // step. RunFor(0.5f) takes five steps of 0.1.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));
            Host.Step(dt);
        }
        // Callbacks set off by the last step are awaited too, and get one more frame to be
        // handled.
        Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));
        Host.RunFrames(1);
    }
}
