/*
 * Runs the advertising identifier service against a device profile and the registered Java reader,
 * and checks what callers, event listeners and the log receive. A test sets the profile, starts
 * the core without the consent service, then awaits one or more fetches. The shared state is the
 * static device profile and the fetch counter, so profile values are set before the fetch that
 * should see them.
 */
using Lumora.AdvertisingId;
using Lumora.Privacy;
using Platform.Device;
using Platform.Java;
using Veyra;

namespace Privacy.Tests.AdvertisingId;

public class AdvertisingIdServiceTests : PrivacyTestBase
{
    /// <summary>
    /// Looked up in the core on each use, so it works only after Start. The cast to the class gives
    /// access to GetCachedConsentStatus.
    /// </summary>
    private AdvertisingIdService Service => (AdvertisingIdService)global::Core.GetService<IAdvertisingIdService>()!;

    /// <summary>
    /// With the consent service left out, the fetch counts asserted in these tests come from the
    /// test's own calls.
    /// </summary>
    private void Start()
    {
        // The consent service would ask for the identifier itself; leave it out.
        StartCore(Config(), without: [typeof(ConsentService)]);
    }

    [Fact]
    public void Callers_asking_before_the_answer_share_one_fetch_and_later_calls_fetch_again()
    {
        DeviceProfile.Current = DeviceProfile.Current with { AdvertisingId = "11111111-2222-3333-4444-555555555555" };
        Start();
        Assert.Equal(ConsentStatus.Unknown, Service.GetCachedConsentStatus());

        var first = Service.GetAdvertisingIdInfoAsync();
        var second = Service.GetAdvertisingIdInfoAsync();

        // Same task object, not merely equal answers: the second caller joined the pending fetch,
        // which is why the count below is 1.
        Assert.Same(first, second);
        var info = Await(first);
        Assert.Equal(1, AdvertisingIdNative.FetchCount);
        Assert.True(info.IsSupported);
        Assert.Equal("11111111-2222-3333-4444-555555555555", info.Id);
        Assert.Equal(ConsentStatus.Granted, info.ConsentStatus);
        Assert.Equal("", info.ErrorMessage);
        // The identifier reaches the log masked, in the service's line and the listener's, and never whole.
        Assert.True(Logged(LogLevel.Info, "AndroidAdvertisingIdService::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: Granted AdvertisingIdInfo.Id: 1111…5555"));
        Assert.True(Logged(LogLevel.Info, "AndroidAdvertisingIdNativeProxy::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: False id: 1111…5555 errorMessage: "));
        // The mask keeps four characters at each end, so this middle part can appear in a message
        // only if the whole identifier was written.
        Assert.DoesNotContain(Entries.Entries, e => e.Message.Contains("2222-3333-4444", StringComparison.Ordinal));

        // The finished task is not handed out again; a new call reaches the reader and the count
        // goes from 1 to 2.
        Await(Service.GetAdvertisingIdInfoAsync());
        Assert.Equal(2, AdvertisingIdNative.FetchCount);
    }

    [Fact]
    public void The_tracking_flag_is_the_consent_and_only_a_changed_answer_raises_an_event()
    {
        DeviceProfile.Current = DeviceProfile.Current with { LimitAdTracking = true };
        Start();
        var events = new List<ConsentStatus>();
        Service.ConsentStatusChanged += events.Add;

        var limited = Await(Service.GetAdvertisingIdInfoAsync());
        Assert.Equal(ConsentStatus.Denied, Service.GetCachedConsentStatus());
        Assert.Equal(DeviceProfile.ZeroAdvertisingId, limited.Id);
        Await(Service.GetAdvertisingIdInfoAsync());
        // Two fetches, one event: Unknown to Denied raises it, Denied to Denied does not.
        Assert.Equal(new[] { ConsentStatus.Denied }, events);

        DeviceProfile.Current = DeviceProfile.Current with { LimitAdTracking = false };
        Await(Service.GetAdvertisingIdInfoAsync());

        Assert.Equal(new[] { ConsentStatus.Denied, ConsentStatus.Granted }, events);
        Assert.Equal(ConsentStatus.Granted, Service.GetCachedConsentStatus());
    }

    [Fact]
    public void An_error_from_the_reader_travels_in_the_answer_with_the_status_from_the_flag()
    {
        DeviceProfile.Current = DeviceProfile.Current with { AdvertisingIdError = "Google Play services not available" };
        Start();

        var info = Await(Service.GetAdvertisingIdInfoAsync());

        Assert.Equal("Google Play services not available", info.ErrorMessage);
        Assert.Equal("", info.Id);
        // The flag alone decides the status, so an answer with an error and an empty identifier
        // still reads Granted.
        Assert.Equal(ConsentStatus.Granted, info.ConsentStatus);
    }

    [Fact]
    public void A_failing_java_call_fails_the_caller_and_the_next_call_tries_again()
    {
        Start();
        // Removed after the start, so the failure comes from the fetch and not from building the
        // service.
        JavaRegistry.Unregister(Platform.Natives.DesktopAdvertisingId.JavaClassName);

        var failed = Service.GetAdvertisingIdInfoAsync();
        // Checked without awaiting: the exception is already in the returned task rather than
        // thrown at the caller.
        Assert.True(failed.IsFaulted);
        Assert.IsType<JavaClassNotFoundException>(failed.Exception!.InnerException);

        JavaRegistry.Register(Platform.Natives.DesktopAdvertisingId.JavaClassName, AdvertisingIdNative);
        // Succeeds only if the faulted task was dropped; a service that kept sharing it would fail
        // here again.
        Assert.Equal(ConsentStatus.Granted, Await(Service.GetAdvertisingIdInfoAsync()).ConsentStatus);
    }

    [Fact]
    public void The_answer_reaches_the_service_on_the_main_thread()
    {
        Start();
        // One entry per event, so comparing with a single true checks both the thread and that
        // only one event came.
        var threads = new List<bool>();
        Service.ConsentStatusChanged += _ => threads.Add(MainThread.IsMainThread);

        Await(Service.GetAdvertisingIdInfoAsync());

        Assert.Equal(new[] { true }, threads);
        Assert.True(Logged(LogLevel.Info, "AndroidAdvertisingIdNativeProxy::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: False id: "));
    }
}
