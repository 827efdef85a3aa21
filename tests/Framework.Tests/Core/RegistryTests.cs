/*
 * Checks how CoreInitializer discovers, orders, starts and stops services, and how it reports
 * failures. Most tests call Registry, which loads a small configuration into TestFacade and limits
 * discovery to one scenario namespace, then start it through Results and compare the callback
 * results, the ServiceRecord order and the log. Asynchronous cases hold a callback and fire it by
 * hand, so everything runs without timers or threads. TestFacade, ServiceRecord and the last
 * handler are static, so a second registry within one test needs them cleared first.
 */
using Lumora;
using Lumora.Config;
using Lumora.Initialization;
using Veyra;

namespace Framework.Tests.Core;

public class RegistryTests : CoreTestBase
{
    private const string Prefix = "Framework.Tests.Core.";

    public RegistryTests()
    {
        // The facade is static, so it is emptied before a test as well as after it.
        TestFacade.Reset();
        AwaitableTestHandler.Last = null;
    }

    public override void Dispose()
    {
        TestFacade.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds an initializer that has not been started yet. The facade's Config is set first
    /// because Initialize reads its settings from there. "Ordering" becomes the namespace
    /// Framework.Tests.Core.Ordering, and the exact comparison leaves out other scenarios and the
    /// shared base classes.
    /// </summary>
    private static CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute> Registry(
        string scenario, string servicesFacadeJson = "{}")
    {
        TestFacade.Config = ConfigTools.LoadConfig("{\"servicesFacade\":" + servicesFacadeJson + "}");
        var ns = Prefix + scenario;
        return new(typeof(TestFacade)) { ServiceTypeFilter = t => t.Namespace == ns };
    }

    /// <summary>
    /// Collects results in a list so that a test can tell no callback, one and several apart. The
    /// same list keeps filling after the return, which the asynchronous tests rely on.
    /// </summary>
    private static List<string> Results(Action<Action<bool>> start)
    {
        var results = new List<string>();
        start(r => results.Add(r ? "success" : "failure"));
        return results;
    }

    [Fact]
    public void Services_start_in_dependency_order_and_stop_in_reverse()
    {
        // IBeta has no default, so the configuration must name BetaService. Alpha and Soft come
        // from the defaults on their interfaces.
        var registry = Registry("Ordering", "{\"servicesConfig\":{\"betaType\":\"Framework.Tests.Core.Ordering.BetaService\"}}");

        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "success" }, results);
        // Early declares it needs nothing and comes first in discovery; Soft before Alpha (soft
        // ordering), Alpha before Beta (required), the undeclared service after every configured one.
        Assert.Equal(new[] { "EarlyService", "SoftService", "AlphaService", "BetaService", "UndeclaredService" }, ServiceRecord.Started);
        Assert.True(registry.IsInitialized);
        Assert.IsType<Ordering.AlphaService>(TestFacade.Alpha);
        Assert.IsType<Ordering.BetaService>(TestFacade.Beta);
        Assert.Same(TestFacade.Beta, registry.FindInstance<Ordering.IBeta>());
        // OtherBetaService passes the namespace filter too, but the configuration picked the other
        // class for IBeta, so it was not registered.
        Assert.Null(registry.FindInstance<Ordering.OtherBetaService>());
        Assert.Null(registry.FindInstance<Ordering.IAbsent>());

        var stopped = false;
        registry.Deinitialize(() => stopped = true);

        Assert.True(stopped);
        Assert.Equal(new[] { "UndeclaredService", "BetaService", "AlphaService", "SoftService", "EarlyService" }, ServiceRecord.Stopped);
        Assert.False(registry.IsInitialized);
        Assert.Null(TestFacade.Alpha);
        // Stopping also clears the facade's Config, so a later start has to be given a
        // configuration again.
        Assert.Null(TestFacade.Config);
        Assert.Null(registry.FindInstance<Ordering.IAlpha>());
    }

    [Fact]
    public void A_second_start_and_a_stop_before_the_start_only_warn()
    {
        var registry = Registry("Ordering", "{\"servicesConfig\":{\"betaType\":\"Framework.Tests.Core.Ordering.BetaService\"}}");
        var stopCalls = 0;
        registry.Deinitialize(() => stopCalls++);
        // A refused stop still calls back, so a caller waiting for the stop to finish is not left
        // hanging. Compare the refused second start below, which does not call back.
        Assert.Equal(1, stopCalls);
        Assert.True(Logged(LogLevel.Warning, "Cannot start deinitialization process until Core is initialized."));
        Assert.Empty(ServiceRecord.Snapshot());

        // A null callback is accepted.
        registry.Initialize(null);
        var started = ServiceRecord.Started.Count;
        var secondResults = Results(registry.Initialize);

        // No result is delivered, neither success nor failure: the warning is the sole sign of the
        // refused start.
        Assert.Empty(secondResults);
        Assert.Equal(started, ServiceRecord.Started.Count);
        Assert.True(Logged(LogLevel.Warning, "Core is already initialized. Cannot initialize it again until it's deinitialized."));
    }

    [Fact]
    public void The_configured_implementation_must_exist()
    {
        // The name lies in the right namespace but matches no class, so the lookup itself fails.
        var registry = Registry("Ordering", "{\"servicesConfig\":{\"betaType\":\"Framework.Tests.Core.Ordering.Renamed\"}}");

        var results = Results(registry.Initialize);

        // An unknown implementation name leaves the service out; nothing else requires it, so the rest start.
        Assert.Equal(new[] { "success" }, results);
        Assert.True(Logged(LogLevel.Error, "The reflected type Framework.Tests.Core.Ordering.Renamed was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'"));
        Assert.DoesNotContain("BetaService", ServiceRecord.Started);
        Assert.Null(TestFacade.Beta);
    }

    [Fact]
    public void Missing_and_redundant_required_services_fail_the_start_with_the_built_text()
    {
        var registry = Registry("Missing");

        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "failure" }, results);
        // The requirements are checked before the first service starts, so a failed check leaves
        // nothing to stop.
        Assert.Empty(ServiceRecord.Started);
        Assert.False(registry.IsInitializing);
        // The message is compared whole, so line breaks, quotes and the order of the two
        // implementations matter.
        var expected = "Cannot Initialize Core. Services required by 'Framework.Tests.Core.Missing.NeedsThings' are not set up correctly."
            + "\nMissing required services: Framework.Tests.Core.Missing.INothing"
            + "\nRedundant implementations found of required service types:"
            + "\n'Framework.Tests.Core.Missing.IDoubled': 'Framework.Tests.Core.Missing.DoubledA', 'Framework.Tests.Core.Missing.DoubledB'"
            + "\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.";
        Assert.Contains(expected, Messages(LogLevel.Error));
    }

    [Fact]
    public void A_dependency_cycle_throws_and_calls_nothing_back()
    {
        var registry = Registry("Cycle");

        var results = new List<bool>();
        // A cycle is thrown to the caller and not reported as a failure result, so code that
        // handles only the callback would miss it.
        var error = Assert.Throws<InvalidOperationException>(() => registry.Initialize(results.Add));

        Assert.StartsWith("Core initialization failed. Cyclic dependency between services found. Details can be found in inner exception:\n'Cyclic dependency found on item '", error.Message);
        // "Cyclic" does not contain "Cycle", so the match must come from a type name. Either
        // CycleA or CycleB satisfies it, since the detection may start from either.
        Assert.Contains("Cycle", error.InnerException!.Message);
        Assert.Empty(results);
        Assert.Empty(ServiceRecord.Started);
        Assert.False(registry.IsInitialized);
    }

    /// <summary>
    /// In Mutual, the two configured services come first and the discovered LateService follows. In
    /// Declared, the requirement puts the undeclared helper ahead of the configured service that
    /// needs it.
    /// </summary>
    [Theory]
    [InlineData("Mutual", new[] { "FirstService", "SecondService", "LateService" })]
    [InlineData("Declared", new[] { "HelperService", "NeedsHelperService" })]
    public void Services_that_declare_nothing_start_after_the_configured_ones_without_a_false_cycle(string scenario, string[] order)
    {
        var registry = Registry(scenario);

        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "success" }, results);
        Assert.Equal(order, ServiceRecord.Started);
    }

    [Fact]
    public void A_service_that_requires_itself_is_reported_as_missing()
    {
        var registry = Registry("SelfRequiring");

        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "failure" }, results);
        Assert.Empty(ServiceRecord.Started);
        // The service implements ISelf itself, yet the type is listed as missing and no cycle is
        // thrown.
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Cannot Initialize Core. Services required by 'Framework.Tests.Core.SelfRequiring.SelfService' are not set up correctly."
            + "\nMissing required services: Framework.Tests.Core.SelfRequiring.ISelf", StringComparison.Ordinal));
    }

    [Fact]
    public void A_constructor_that_throws_fails_the_start_cleanly_and_a_retry_can_succeed()
    {
        Throwing.ThrowingService.Throw = true;
        try
        {
            // This test goes through the global Core, because the success and failure events under
            // test are raised there.
            UseBuiltInConfig("{\"servicesFacade\":{\"initializeCoreAutomatically\":false}}");
            global::Core.ServiceTypeFilter = t => t.Namespace == Prefix + "Throwing";
            var events = new List<string>();
            global::Core.InitializationFailed += () => events.Add("failed");
            global::Core.InitializationSucceeded += () => events.Add("succeeded");

            var results = Results(global::Core.Initialize);

            Assert.Equal(new[] { "failure" }, results);
            Assert.Equal(new[] { "failed" }, events);
            // Both flags must be false after the failure. A leftover initializing state would
            // block the retry below.
            Assert.False(global::Core.IsInitializing);
            Assert.False(global::Core.IsInitialized);
            // Only the start is compared, because the rest of the exception text follows it.
            Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Core initialization failed. Could not create service of type 'Framework.Tests.Core.Throwing.ThrowingService':\nSystem.InvalidOperationException: constructor failed", StringComparison.Ordinal));

            Throwing.ThrowingService.Throw = false;
            // The retry uses the same Core with no reset in between, so it succeeds only if the
            // failed start cleaned up after itself.
            Assert.Equal(new[] { "success" }, Results(global::Core.Initialize));
            Assert.Equal(new[] { "failed", "succeeded" }, events);
            Assert.Equal(new[] { "ThrowingService" }, ServiceRecord.Started);
        }
        finally
        {
            // The flag is static, so it is put back even when an assertion fails.
            Throwing.ThrowingService.Throw = true;
        }
    }

    [Fact]
    public void An_asynchronous_service_holds_the_sequence_until_it_reports()
    {
        var registry = Registry("Async");
        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "SlowService" }, ServiceRecord.Started);
        Assert.True(registry.IsInitializing);
        Assert.Empty(results);
        Assert.True(Logged(LogLevel.Info, "Will initialize service asynchronously: SlowService"));

        // The instance can be found while the start is still in progress, which is how the test
        // reaches its pending callback.
        var slow = registry.FindInstance<Async.SlowService>()!;
        // The rest of the sequence runs inside this call, so the next service and the final result
        // are there as soon as it returns.
        slow.PendingStart!(true);

        Assert.Equal(new[] { "SlowService", "AfterSlowService" }, ServiceRecord.Started);
        Assert.Equal(new[] { "success" }, results);
        Assert.True(slow.IsInitialized);

        var stopped = false;
        registry.Deinitialize(() => stopped = true);
        // SlowService is already listed because it records the stop before completing it. The
        // registry keeps deinitializing until PendingStop is called.
        Assert.Equal(new[] { "AfterSlowService", "SlowService" }, ServiceRecord.Stopped);
        Assert.False(stopped);
        Assert.True(registry.IsDeinitializing);

        slow.PendingStop!();
        Assert.True(stopped);
        Assert.False(registry.IsDeinitializing);
        Assert.False(slow.IsInitialized);
    }

    [Fact]
    public void A_failing_flagged_service_fails_the_start_unless_ignored()
    {
        var registry = Registry("Failing");
        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "failure" }, results);
        // AfterFragileService is missing from the list: the sequence ends at the flagged failure.
        Assert.Equal(new[] { "FragileService" }, ServiceRecord.Started);
        Assert.Contains("Core initialization failed. Service that failed to initialize is 'Framework.Tests.Core.Failing.FragileService'", Messages(LogLevel.Error));
        // The instances created so far stay reachable.
        Assert.NotNull(registry.FindInstance<Failing.IFragile>());
        Assert.False(registry.IsInitialized);
        Assert.False(registry.IsInitializing);

        // The record and the facade still hold the first run, and the second registry would add to
        // them.
        ServiceRecord.Clear();
        TestFacade.Reset();
        // The list names the implementing class, although the fail flag sits on its interface.
        var tolerant = Registry("Failing", "{\"ignoredInitializationFailureTypes\":[\"Framework.Tests.Core.Failing.FragileService\"]}");
        var tolerantResults = Results(tolerant.Initialize);

        Assert.Equal(new[] { "success" }, tolerantResults);
        Assert.Equal(new[] { "FragileService", "AfterFragileService" }, ServiceRecord.Started);
    }

    [Fact]
    public void A_failing_service_without_the_flag_is_skipped_and_stays_registered()
    {
        var registry = Registry("Unflagged");
        var results = Results(registry.Initialize);

        Assert.Equal(new[] { "success" }, results);
        Assert.Equal(new[] { "QuietlyFailingService", "AfterQuietService" }, ServiceRecord.Started);
        var quiet = registry.FindInstance<Unflagged.QuietlyFailingService>();
        Assert.NotNull(quiet);
        // The failed service remains findable, so a caller that gets an instance still has to look
        // at IsInitialized.
        Assert.False(quiet!.IsInitialized);
    }

    [Fact]
    public void Waiting_for_an_awaitable_remote_configuration_handler_starts_nothing_until_it_calls_back()
    {
        // Waiting takes both this setting and a handler whose IsAwaitable is true.
        var registry = Registry("Remote", "{\"waitForRemoteConfig\":true,\"remoteConfigHandlerTypeName\":\"Framework.Tests.Core.AwaitableTestHandler\"}");
        var results = Results(registry.Initialize);

        var handler = AwaitableTestHandler.Last;
        Assert.NotNull(handler);
        Assert.Same(handler, TestFacade.Handler);
        Assert.True(handler!.InitializeCalled);
        // The handler has been started but no service has, so services do not run before the
        // remote configuration has arrived.
        Assert.Empty(ServiceRecord.Started);
        Assert.True(registry.IsInitializing);
        Assert.Empty(results);

        // Stands for the finished download. The services start within this call.
        handler.Downloaded!();

        Assert.Equal(new[] { "RemoteConsumerService" }, ServiceRecord.Started);
        Assert.Equal(new[] { "success" }, results);

        registry.Deinitialize(null);
        // The handler stops after the last service.
        Assert.Equal(new[] { "RemoteConsumerService", "handler" }, ServiceRecord.Stopped);
        Assert.Null(TestFacade.Handler);
    }

    [Fact]
    public void Without_waiting_the_handler_is_started_with_no_callback_and_services_start_at_once()
    {
        var registry = Registry("Remote", "{\"waitForRemoteConfig\":false,\"remoteConfigHandlerTypeName\":\"Framework.Tests.Core.AwaitableTestHandler\"}");
        var results = Results(registry.Initialize);

        Assert.True(AwaitableTestHandler.Last!.InitializeCalled);
        // The handler is awaitable here too, so the missing callback follows from the setting
        // alone.
        Assert.Null(AwaitableTestHandler.Last.Downloaded);
        Assert.Equal(new[] { "success" }, results);
        Assert.Equal(new[] { "RemoteConsumerService" }, ServiceRecord.Started);
    }

    [Fact]
    public void A_configured_class_that_does_not_implement_its_interface_is_reported_as_diagnostics_say()
    {
        // Loaded directly, because Registry can fill only the servicesFacade section and this test
        // also needs diagnostics. EarlyService exists and passes the filter but does not implement
        // IBeta, unlike the unknown name tested earlier.
        TestFacade.Config = ConfigTools.LoadConfig("{\"servicesFacade\":{\"servicesConfig\":{\"betaType\":\"Framework.Tests.Core.Ordering.EarlyService\"}},\"diagnostics\":{\"throwExceptions\":false}}");
        var registry = new CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>(typeof(TestFacade))
        {
            ServiceTypeFilter = t => t.Namespace == Prefix + "Ordering",
        };

        var results = Results(registry.Initialize);

        // Confirms that throwExceptions=false has taken effect, so the error is logged with the
        // NotThrownMessage prefix and the start continues.
        Assert.False(Exceptions.IsThrowing);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith(Exceptions.NotThrownMessage, StringComparison.Ordinal)
            && m.Contains("'Framework.Tests.Core.Ordering.EarlyService' is not an implementation of 'Framework.Tests.Core.Ordering.IBeta'. Invalid 'Services Facade Config'."));
        // The unflagged service is absent; everything else starts.
        Assert.Equal(new[] { "success" }, results);
        Assert.Null(TestFacade.Beta);
        Assert.DoesNotContain("BetaService", ServiceRecord.Started);
    }

    [Fact]
    public void A_facade_without_a_config_property_is_refused()
    {
        // The test class serves as a facade because it has no Config property. Construction
        // succeeds, and the check comes with Initialize.
        var registry = new CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>(typeof(RegistryTests));

        var error = Assert.Throws<ArgumentException>(() => registry.Initialize(null));

        Assert.Equal("Type 'Framework.Tests.Core.RegistryTests' does not contain public static Config property and as such is not fit to be treated as 'Core' class.", error.Message);
        // A null facade type, by contrast, is refused by the constructor.
        Assert.Throws<ArgumentNullException>(() => new CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>(null!));
    }
}
