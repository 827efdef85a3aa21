/*
 * Supplies the services, remote configuration handler and facade that the registry tests run
 * against. Attributes on the scenario types state what a service requires, what it starts after
 * and where the configuration names its implementation; the registry derives the start order or an
 * error from them. The shared base classes write "+" or "-" and the class name to ServiceRecord,
 * which is how tests read the order, so renaming a class changes expected results. TestFacade is
 * static and receives instances from the registry, so it has to be reset between tests.
 */
using Lumora;
using Lumora.Initialization;

// Services declared for the registry tests, one namespace per scenario; a test starts a registry
// over one namespace only.

namespace Framework.Tests.Core.Ordering
{
    /// <summary>
    /// The second argument is the implementation used when the configuration has no alphaType
    /// entry. It is a type name in a string, so a rename of the class or namespace must be repeated
    /// here.
    /// </summary>
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/alphaType", "Framework.Tests.Core.Ordering.AlphaService")]
    public interface IAlpha : ICoreService;

    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/softType", "Framework.Tests.Core.Ordering.SoftService")]
    public interface ISoft : ICoreService;

    // No default: only the configuration names its implementation.
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/betaType")]
    public interface IBeta : ICoreService;

    // Configured, but nothing implements it: left out of the list.
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/absentType")]
    public interface IAbsent : ICoreService;

    /// <summary>
    /// An empty RequiredServices is still a declaration: it says the service needs nothing, so it
    /// is not moved behind the configured services as UndeclaredService is.
    /// </summary>
    [RequiredServices]
    public sealed class EarlyService : RecordingService;

    // No declaration: starts after every configured service.
    public sealed class UndeclaredService : RecordingService;

    /// <summary>
    /// InitializeAfterServices adds order, not a requirement: SoftService starts before this one.
    /// </summary>
    [RequiredServices]
    [InitializeAfterServices(typeof(ISoft))]
    public sealed class AlphaService : RecordingService, IAlpha;

    [RequiredServices]
    public sealed class SoftService : RecordingService, ISoft;

    /// <summary>
    /// The requirement names the interface, so the implementation registered for IAlpha meets it.
    /// The resulting chain is Soft, Alpha, Beta.
    /// </summary>
    [RequiredServices(typeof(IAlpha))]
    public sealed class BetaService : RecordingService, IBeta;

    // A second class implementing IBeta that the configuration does not pick: never registered.
    [RequiredServices]
    public sealed class OtherBetaService : RecordingService, IBeta;
}

namespace Framework.Tests.Core.Missing
{
    /// <summary>
    /// It has neither a default nor an implementing class, so a service that requires it finds it
    /// missing.
    /// </summary>
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/nothingType")]
    public interface INothing : ICoreService;

    /// <summary>
    /// There is no configuration key that could pick one of the two implementations, so requiring
    /// this type is reported as redundant.
    /// </summary>
    [ServiceIdentifyingType]
    public interface IDoubled : ICoreService;

    [RequiredServices]
    public sealed class DoubledA : RecordingService, IDoubled;

    [RequiredServices]
    public sealed class DoubledB : RecordingService, IDoubled;

    /// <summary>
    /// Both faults sit in one service, so one error message has to list the missing type and the
    /// redundant ones together.
    /// </summary>
    [RequiredServices(typeof(INothing), typeof(IDoubled))]
    public sealed class NeedsThings : RecordingService;
}

namespace Framework.Tests.Core.Cycle
{
    [RequiredServices(typeof(CycleB))]
    public sealed class CycleA : RecordingService;

    /// <summary>
    /// The loop is closed by an ordering attribute, not a second requirement: A needs B first and B
    /// wants to start after A. It shows that both kinds of link count when cycles are sought.
    /// </summary>
    [RequiredServices]
    [InitializeAfterServices(typeof(CycleA))]
    public sealed class CycleB : RecordingService;
}

namespace Framework.Tests.Core.Async
{
    [RequiredServices]
    public sealed class SlowService : ManualAsyncService;

    /// <summary>
    /// Requires a service that stays pending, so its start shows when the sequence moved on.
    /// </summary>
    [RequiredServices(typeof(SlowService))]
    public sealed class AfterSlowService : RecordingService;
}

namespace Framework.Tests.Core.Failing
{
    /// <summary>
    /// The flag is declared on the interface, yet it governs the failure of the class that
    /// implements it.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IFragile : ICoreService;

    [RequiredServices]
    public sealed class FragileService : FailingService, IFragile;

    /// <summary>
    /// Starts only when the failure before it is tolerated, so its presence in the record tells the
    /// two outcomes apart.
    /// </summary>
    [RequiredServices]
    [InitializeAfterServices(typeof(IFragile))]
    public sealed class AfterFragileService : RecordingService;
}

namespace Framework.Tests.Core.Unflagged
{
    /// <summary>
    /// Fails in the same way as FragileService but has no type with the fail flag, so the start
    /// goes on without it.
    /// </summary>
    [RequiredServices]
    public sealed class QuietlyFailingService : FailingService;

    [RequiredServices]
    [InitializeAfterServices(typeof(QuietlyFailingService))]
    public sealed class AfterQuietService : RecordingService;
}

namespace Framework.Tests.Core.Remote
{
    [RequiredServices]
    public sealed class RemoteConsumerService : RecordingService;
}

namespace Framework.Tests.Core
{
    /// <summary>A synchronous service that records its start and stop under its class name.</summary>
    public abstract class RecordingService : CoreService
    {
        /// <summary>
        /// GetType gives the concrete class, so BetaService records "+BetaService" and appears in
        /// ServiceRecord.Started as "BetaService".
        /// </summary>
        protected override void Initialize() => ServiceRecord.Add("+" + GetType().Name);

        protected override void Deinitialize() => ServiceRecord.Add("-" + GetType().Name);
    }

    /// <summary>An asynchronous service that finishes when the test says so.</summary>
    public abstract class ManualAsyncService : AsyncCoreService
    {
        /// <summary>
        /// Null until the registry has called Initialize. The test then passes true to report
        /// success and let the sequence continue.
        /// </summary>
        public Action<bool>? PendingStart;
        public Action? PendingStop;

        protected override void Initialize(Action<bool> callback)
        {
            // Recorded before completion is reported, so Started lists the service while it is
            // still pending.
            ServiceRecord.Add("+" + GetType().Name);
            PendingStart = callback;
        }

        protected override void Deinitialize(Action callback)
        {
            ServiceRecord.Add("-" + GetType().Name);
            PendingStop = callback;
        }
    }

    /// <summary>An asynchronous service whose start reports failure.</summary>
    public abstract class FailingService : AsyncCoreService
    {
        protected override void Initialize(Action<bool> callback)
        {
            ServiceRecord.Add("+" + GetType().Name);
            // Reports failure from inside Initialize, so the registry gets the result before this
            // call has returned.
            callback(false);
        }

        /// <summary>
        /// Completes at once and records nothing, so these services do not show up in
        /// ServiceRecord.Stopped.
        /// </summary>
        protected override void Deinitialize(Action callback) => callback();
    }

    /// <summary>A remote configuration handler the registry can wait for; the test fires its callback.</summary>
    public sealed class AwaitableTestHandler : IRemoteConfigHandler
    {
        /// <summary>
        /// The registry creates the handler from a type name in the configuration, so the
        /// constructor leaves the instance here for the test to find.
        /// </summary>
        public static AwaitableTestHandler? Last;
        public Action? Downloaded;
        public bool InitializeCalled;
        public bool Stopped;

        public AwaitableTestHandler() => Last = this;

        /// <summary>
        /// Being awaitable is not enough: the registry waits only if waitForRemoteConfig is set as
        /// well.
        /// </summary>
        public bool IsAwaitable => true;

        public void Initialize(Action? configDownloadedCallback)
        {
            InitializeCalled = true;
            // Stays null when the registry starts the handler without waiting for it.
            Downloaded = configDownloadedCallback;
        }

        public void Deinitialize(Action? callback)
        {
            Stopped = true;
            // Uses a fixed name in place of the class name, so the stop list shows "handler".
            ServiceRecord.Add("-handler");
            callback?.Invoke();
        }
    }

    /// <summary>A facade for registries started by the tests.</summary>
    public static class TestFacade
    {
        /// <summary>
        /// The registry refuses a facade type without a public static Config property. Tests set it
        /// before the start, and stopping the registry clears it.
        /// </summary>
        public static Lumora.Config.Config? Config { get; set; }
        /// <summary>
        /// The registry fills this in despite the private setter and sets it back to null when it
        /// stops.
        /// </summary>
        public static Ordering.IAlpha? Alpha { get; private set; }
        public static Ordering.IBeta? Beta { get; private set; }
        private static IRemoteConfigHandler? RemoteConfigHandler { get; set; }
        /// <summary>
        /// Gives tests a view of the private property that the registry fills.
        /// </summary>
        public static IRemoteConfigHandler? Handler => RemoteConfigHandler;

        public static void Reset()
        {
            Config = null;
            Alpha = null;
            Beta = null;
            RemoteConfigHandler = null;
        }
    }
}

namespace Framework.Tests.Core.Mutual
{
    // Two configured services that declare nothing: neither is "after the configured ones" more than the other.
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/firstType", "Framework.Tests.Core.Mutual.FirstService")]
    public interface IFirst : ICoreService;

    /// <summary>
    /// Both services are configured by default names and neither declares anything, so a rule that
    /// puts undeclared services after configured ones must not make them wait for each other.
    /// </summary>
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/secondType", "Framework.Tests.Core.Mutual.SecondService")]
    public interface ISecond : ICoreService;

    public sealed class FirstService : RecordingService, IFirst;

    public sealed class SecondService : RecordingService, ISecond;

    // Undeclared and discovered: after both configured services.
    public sealed class LateService : RecordingService;
}

namespace Framework.Tests.Core.Declared
{
    // A configured service that declares it needs a discovered one, which itself declares nothing.
    [ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/needsType", "Framework.Tests.Core.Declared.NeedsHelperService")]
    public interface INeedsHelper : ICoreService;

    /// <summary>
    /// HelperService declares nothing and would otherwise start after the configured services. The
    /// requirement must win, or the two rules would form a cycle.
    /// </summary>
    [RequiredServices(typeof(HelperService))]
    public sealed class NeedsHelperService : RecordingService, INeedsHelper;

    public sealed class HelperService : RecordingService;
}

namespace Framework.Tests.Core.SelfRequiring
{
    [ServiceIdentifyingType]
    public interface ISelf : ICoreService;

    /// <summary>
    /// The class is the sole implementation of what it requires, and a service does not count as
    /// its own provider.
    /// </summary>
    [RequiredServices(typeof(ISelf))]
    public sealed class SelfService : RecordingService, ISelf;
}

namespace Framework.Tests.Core.Throwing
{
    [RequiredServices]
    public sealed class ThrowingService : RecordingService
    {
        /// <summary>
        /// Static because the registry creates the instance. Clearing it lets a second start
        /// succeed with the same class.
        /// </summary>
        public static bool Throw = true;

        public ThrowingService()
        {
            // Throws while the object is being built, before Initialize could record a start.
            if (Throw) throw new InvalidOperationException("constructor failed");
        }
    }
}
