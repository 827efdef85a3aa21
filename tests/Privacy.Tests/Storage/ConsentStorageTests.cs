/*
 * Covers where consent statuses are kept: directly in the settings store, behind
 * ConsentStatusController, and in a container of a data service. The controller creates its store
 * from a type name and treats the advertising identifier apart, reading that status from the
 * device. For the data service, FakeDataService stands in and the test decides when a container
 * becomes ready, so waiting can be observed before and after. The last test joins these parts and
 * follows one automatic request through the consent service.
 */
using Lumora.AdvertisingId;
using Lumora.Privacy;
using Lumora.Privacy.Data;
using Veyra;

namespace Privacy.Tests.Storage;

public class ConsentStorageTests : PrivacyTestBase
{
    /// <summary>
    /// Names the fake by its full type name, so renaming or moving FakeDataService breaks this
    /// string without a compile error.
    /// </summary>
    private const string DataServiceConfig = "\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"servicesConfig\":{\"dataServiceType\":\"Privacy.Tests.Storage.FakeDataService\"}}";

    /// <summary>
    /// The fake's switches are static and outlive a test. xUnit creates a new instance of this
    /// class for each test case, so the constructor puts them back before each one.
    /// </summary>
    public ConsentStorageTests()
    {
        FakeDataService.ContainerKey = "local";
        FakeDataService.SaveSucceeds = true;
    }

    [Theory]
    [InlineData(ConsentType.PrivacyPolicy, "consent_status_PrivacyPolicy")]
    [InlineData(ConsentType.Analytics, "consent_status_Analytics")]
    [InlineData(ConsentType.Profiling, "consent_status_Profiling")]
    [InlineData(ConsentType.AdvertisingIdentifier, "consent_status_AdvertisingIdentifier")]
    [InlineData(ConsentType.Over16YearsOld, "consent_status_Over16YearsOld")]
    public void Each_kind_is_stored_as_an_integer_under_its_own_key(ConsentType type, string key)
    {
        // Read only for its effect: the host has to exist before the settings store is used.
        _ = Host;
        var store = new SettingsStoreConsentStatusData();
        Assert.Equal(key, ConsentStatusDataUtility.GetConsentStatusPrefKey(type));
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(type));
        // Reading an unset status must not create the key, so that never asked stays distinct from
        // answered.
        Assert.False(SettingsStore.HasKey(key));

        store.SetConsentStatus(type, ConsentStatus.Denied);

        // Denied is stored as 2. The fallback of -1 is no status value, so a missing key could not
        // pass for an answer.
        Assert.Equal(2, SettingsStore.GetInt(key, -1));
        Assert.Equal(ConsentStatus.Denied, store.GetConsentStatus(type));
        Assert.True(store.WaitForInitialization().IsCompletedSuccessfully);
        Assert.True(Await(store.SaveConsentStatuses()));
    }

    [Fact]
    public void A_granted_analytics_status_survives_a_restart_of_the_settings_store()
    {
        _ = Host;
        new SettingsStoreConsentStatusData().SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        SettingsStore.Save();
        // Closing after the save means that the reads below must come from what was written, not
        // from values held in memory.
        SettingsStore.Close();

        Assert.Equal(1, SettingsStore.GetInt("consent_status_Analytics"));
        Assert.Equal(ConsentStatus.Granted, new SettingsStoreConsentStatusData().GetConsentStatus(ConsentType.Analytics));
    }

    [Fact]
    public void The_advertising_identifier_kind_is_read_from_the_operating_system_not_the_store()
    {
        // Set before the core starts, so the limit is in place by the time the identifier is
        // fetched.
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { LimitAdTracking = true };
        StartCore(Config());
        var controller = new ConsentStatusController(typeof(SettingsStoreConsentStatusData).FullName);
        // Until the wait has finished, the device's answer is not known and the status reads
        // Unknown.
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));

        var wait = controller.WaitForInitialization();
        Assert.True(RunUntil(() => wait.IsCompleted));
        controller.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);

        // The two values differ on purpose. Setting still writes Granted, as 1, to the store, but
        // reading follows the device, where tracking is limited, and gives Denied.
        Assert.Equal(1, SettingsStore.GetInt("consent_status_AdvertisingIdentifier"));
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void Without_the_advertising_identifier_service_that_kind_reads_unknown_and_waiting_needs_no_answer()
    {
        StartCore(Config(), without: [typeof(AndroidAdvertisingIdService)]);
        var controller = new ConsentStatusController(typeof(SettingsStoreConsentStatusData).FullName);

        // With the service left out there is nothing to wait for, so the task is complete on
        // return, without a frame being run.
        Assert.True(controller.WaitForInitialization().IsCompletedSuccessfully);
        controller.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal(0, AdvertisingIdNative.FetchCount);
    }

    [Fact]
    public void A_failing_advertising_identifier_reader_does_not_block_consent()
    {
        StartCore(Config());
        // Removing the Java class after the start makes the identifier lookup fail while its
        // service is still present. The wait must then end in success with a warning, or consent
        // would hang on it.
        Platform.Java.JavaRegistry.Unregister(Platform.Natives.DesktopAdvertisingId.JavaClassName);
        var controller = new ConsentStatusController(typeof(SettingsStoreConsentStatusData).FullName);

        var wait = controller.WaitForInitialization();

        Assert.True(RunUntil(() => wait.IsCompleted));
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(Logged(LogLevel.Warning, "ConsentStatusController::WaitForInitialization advertising identifier unavailable"));
    }

    /// <summary>
    /// The second name is an existing type that is no status store, the third matches no type. Both
    /// take the same path: an error from the controller and no store behind it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Lumora.Privacy.ConsentService")]
    [InlineData("No.Such.Store")]
    public void An_unusable_store_type_is_reported_once_and_the_controller_keeps_nothing(string typeName)
    {
        StartCore(Config(), without: [typeof(AndroidAdvertisingIdService)]);

        var controller = new ConsentStatusController(typeName);
        controller.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        // Checked after a status has been set as well, so the one message shows that the set did
        // not report the problem again.
        Assert.Single(Messages(LogLevel.Error), m => m == "ConsentStatusController could not create instance of '" + typeName + "'. Consent statuses won't be saved. Check 'ConsentConfigNode'");
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.Analytics));
        Assert.False(Await(controller.SaveConsentStatuses()));
        Assert.False(SettingsStore.HasKey("consent_status_Analytics"));
    }

    [Fact]
    public void The_data_service_store_waits_for_the_default_local_container_only()
    {
        StartCore("{" + DataServiceConfig + "}", with: [typeof(FakeDataService)], without: [typeof(AndroidAdvertisingIdService)]);
        var data = global::Core.GetService<FakeDataService>()!;
        var store = new DataServiceConsentStatusData();

        var wait = store.WaitForInitialization();
        // Another container becoming ready must not end the wait; only the one named by
        // DefaultLocalContainerKey counts.
        data.InitializeContainer("cloud");
        Host.RunFrames(2);
        Assert.False(wait.IsCompleted);

        data.InitializeContainer("local");
        Assert.True(RunUntil(() => wait.IsCompleted));
        // A wait begun after the container is ready completes at once, with no further event
        // needed.
        Assert.True(store.WaitForInitialization().IsCompletedSuccessfully);

        store.SetConsentStatus(ConsentType.Profiling, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Granted, data.Values[("local", "consent_status_Profiling")]);
        Assert.Equal(ConsentStatus.Granted, store.GetConsentStatus(ConsentType.Profiling));
        Assert.True(Await(store.SaveConsentStatuses()));
        FakeDataService.SaveSucceeds = false;
        Assert.False(Await(store.SaveConsentStatuses()));
        // Both attempts are listed, since the fake records a save before it reports success or
        // failure.
        Assert.Equal(new[] { "local", "local" }, data.Saved);
    }

    [Fact]
    public void The_data_service_store_reports_a_missing_service_or_container_key_on_every_access()
    {
        // With throwExceptions off, the exception raised while the store is created is logged
        // instead, so the test can go on to use the store.
        StartCore("{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":false}}", without: [typeof(AndroidAdvertisingIdService)]);

        var store = new DataServiceConsentStatusData();
        Assert.True(Logged(LogLevel.Error, "Exception has not been thrown! System.InvalidOperationException: DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
        store.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Analytics));
        // One message comes from the set and one from the get; the error from creating the store
        // has a different text and is not counted.
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m == "IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'."));
    }

    [Fact]
    public void The_data_service_store_needs_a_container_key()
    {
        FakeDataService.ContainerKey = "";
        StartCore("{" + DataServiceConfig + "}", with: [typeof(FakeDataService)], without: [typeof(AndroidAdvertisingIdService)]);
        var store = new DataServiceConsentStatusData();

        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Analytics));
        Assert.False(Await(store.SaveConsentStatuses()));
        // One message from reading the status and one from saving.
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m == "DataServiceConsentStatusData requires 'DefaultLocalContainerKey' to be set. Setting/Getting status of consents will not work."));
    }

    [Fact]
    public void With_the_data_service_store_configured_the_consent_service_asks_after_the_container_is_ready()
    {
        // Consent type 4 is the Profiling status checked at the end. The view and the store are
        // both given by type name, so the service creates them itself.
        StartCore("{" + DataServiceConfig + ",\"consent\":{\"consentTypeViewConfigurations\":[{\"consentType\":4,\"consentViewTypeName\":\"Privacy.Tests.Consent.ViewA\",\"askForConsentAutomatically\":true}],\"consentStatusDataTypeName\":\"Lumora.Privacy.Data.DataServiceConsentStatusData\"}}",
            with: [typeof(FakeDataService)], without: [typeof(AndroidAdvertisingIdService)]);
        Consent.ViewScript.Reset();
        var service = (ConsentService)global::Core.GetService<IConsentService>()!;
        Host.RunFrames(3);
        // Three frames without a view show that the automatic request is held back until the
        // container is initialized.
        Assert.Empty(Consent.ViewScript.Shows);

        global::Core.GetService<FakeDataService>()!.InitializeContainer("local");

        Assert.True(RunUntil(() => service.AutomaticRequest.IsCompleted));
        Assert.Equal("ViewA", Consent.ViewScript.Shows.Single().View);
        Assert.True(RunUntil(() => global::Core.GetService<FakeDataService>()!.Saved.Count == 1));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Profiling));
        // The script is static, so the recorded shows are cleared again for whichever test runs
        // next.
        Consent.ViewScript.Reset();
    }
}
