/*
 * Checks the device natives by calling them through the Java bridge and comparing the answers with
 * the values put in DeviceProfile.Current. Each test sets the profile, registers the natives and
 * only then opens the Java class by name. The advertising id comes back later through a listener
 * proxy, while the country is returned by the call itself.
 */
using Platform.Device;
using Platform.Java;
using Platform.Natives;

namespace Platform.Tests;

public sealed class DeviceNativesTests : PlatformTestBase
{
    private const string Guid1 = "6f1c2a1e-1b8e-4f4e-9a55-0d7a3f1b2c3d";

    /// <summary>
    /// The profile holds Guid1 in every row: limiting tracking swaps it for ZeroAdvertisingId, and
    /// an error empties it and travels as the third argument.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, Guid1, "")]
    [InlineData(true, null, true, DeviceProfile.ZeroAdvertisingId, "")]
    [InlineData(false, "Google Play services not available", false, "", "Google Play services not available")]
    public async Task Advertising_id_answers_from_the_profile_on_the_callback_thread(bool limit, string? error, bool expectedLimit, string expectedId, string expectedError)
    {
        DeviceProfile.Current = DeviceProfile.Current with { AdvertisingId = Guid1, LimitAdTracking = limit, AdvertisingIdError = error };
        var natives = DesktopNatives.RegisterDeviceNatives();
        var listener = new RecordingProxy("com.lumora.gaid.veyraproxy.VeyraProxyListener");

        using (var cls = new JavaClass(DesktopAdvertisingId.JavaClassName))
            cls.CallStatic("fetchAdvertisingIdInfo", listener);
        // The answer arrives on another thread, so Calls is read only after Done completes.
        await listener.Done.Task.WaitAsync(Wait);

        var call = Assert.Single(listener.Calls);
        Assert.Equal("AdvertisingIdInfoReceived", call.Method);
        Assert.Equal(new object?[] { expectedLimit, expectedId, expectedError }, call.Args);
        Assert.Equal(PlatformCallbackThread.ThreadName, call.Thread.Name);
        Assert.Equal(1, natives.AdvertisingId.FetchCount);
    }

    [Fact]
    public void Utility_plugin_reports_the_profile_country()
    {
        // The country goes in as "taj" and must come out in upper case.
        DeviceProfile.Current = DeviceProfile.Load(null, ["country=taj"]);
        DesktopNatives.RegisterDeviceNatives();

        using var cls = new JavaClass(DesktopUtilityPlugin.JavaClassName);
        using var viaField = cls.GetStatic<JavaObject>("instance");
        using var viaMethod = cls.CallStatic<JavaObject>("getInstance");
        Assert.Equal("TAJ", viaField.Call<string>("getISOCountry"));
        // The objects behind the two wrappers are compared, as both routes must reach one
        // instance.
        Assert.Same(viaField.NativeInstance, viaMethod.NativeInstance);
    }
}
