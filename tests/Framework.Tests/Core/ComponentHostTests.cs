/*
 * Drives the Core facade and its component host through start, frames and stop on a headless
 * engine. Most tests call StartCore, register handlers or timed work on the returned service,
 * advance the engine with Step or RunFor, and compare a list of recorded names with the expected
 * order. Others check start-up by scene load and a stop without a start. Core is static, so its
 * service filter is set in the constructor before a test starts it.
 */
using System.Collections;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Utility;
using Lumora.Veyra;
using Veyra;

namespace Framework.Tests.Core;

/// <summary>The facade over the framework's own services, on a headless engine host.</summary>
public class ComponentHostTests : CoreTestBase
{
    /// <summary>
    /// Automatic start is off so that a test decides when Initialize runs and can attach its
    /// handlers first.
    /// </summary>
    private const string ManualStart = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true}}";

    public ComponentHostTests()
    {
        // Reading Host is done for its side effect: the first read creates the engine host and
        // runs the start-up hook.
        _ = Host;
        // Only the framework's own core services (component host, logger configurator) take part.
        global::Core.ServiceTypeFilter = t => t.Assembly == typeof(ComponentHostService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
    }

    /// <summary>
    /// Relies on Initialize reporting before it returns: the list must already hold a single true,
    /// after which ComponentHost can be used without a null check.
    /// </summary>
    private IComponentHostService StartCore()
    {
        UseBuiltInConfig(ManualStart);
        var results = new List<bool>();
        global::Core.Initialize(results.Add);
        Assert.Equal(new[] { true }, results);
        return global::Core.ComponentHost!;
    }

    [Fact]
    public void The_facade_starts_and_stops_the_framework_services_with_its_events()
    {
        UseBuiltInConfig(ManualStart);
        var events = new List<string>();
        global::Core.WillInitialize += () => events.Add("will initialize");
        global::Core.InitializationSucceeded += () => events.Add("succeeded");
        global::Core.WillDeinitialize += () => events.Add("will deinitialize");
        global::Core.Deinitialized += () => events.Add("deinitialized");
        // Before the start a lookup gives null instead of throwing.
        Assert.Null(global::Core.GetService<IComponentHostService>());

        global::Core.Initialize();
        var secondCallback = false;
        // A repeated Initialize does not call its callback, so code that waits for that callback
        // would wait forever.
        global::Core.Initialize(_ => secondCallback = true);

        Assert.True(global::Core.IsInitialized);
        Assert.False(secondCallback);
        var host = global::Core.ComponentHost;
        Assert.IsType<ComponentHostService>(host);
        Assert.Same(host, global::Core.GetService<IComponentHostService>());
        Assert.Same(host, global::Core.GetModule<ComponentHostService>());
        Assert.NotNull(global::Core.GetService<ILoggerConfiguratorService>());
        var order = Messages(LogLevel.Info).Where(m => m.StartsWith("Will initialize service", StringComparison.Ordinal)).ToList();
        // The exact list fixes both the order and the mode: the logger configurator comes first
        // and asynchronously, then the component host, then the assets service.
        Assert.Equal(new[] { "Will initialize service asynchronously: ILoggerConfiguratorService", "Will initialize service synchronously: IComponentHostService",
            "Will initialize service synchronously: IAssetsService" }, order);
        Assert.Contains("'Core' initialization finished with success.", Messages(LogLevel.Info));
        var hostObject = SceneObject.Find(ComponentHostService.HostObjectName);
        Assert.NotNull(hostObject);
        Assert.NotNull(hostObject!.GetComponent<ComponentHostBehaviour>());
        Assert.NotNull(global::Core.Config);

        var stopped = false;
        global::Core.Deinitialize(() => stopped = true);
        // Shutdown is checked after one more frame, not directly after the call.
        Host.Step();

        Assert.True(stopped);
        // Each event occurs once although Initialize was called twice.
        Assert.Equal(new[] { "will initialize", "succeeded", "will deinitialize", "deinitialized" }, events);
        Assert.False(global::Core.IsInitialized);
        Assert.Null(global::Core.ComponentHost);
        Assert.Null(global::Core.Config);
        Assert.Null(SceneObject.Find(ComponentHostService.HostObjectName));
        Assert.Null(global::Core.GetService<IComponentHostService>());
    }

    [Fact]
    public void Stopping_before_the_start_only_warns_and_calls_back()
    {
        UseBuiltInConfig(ManualStart);
        var events = 0;
        global::Core.WillDeinitialize += () => events++;
        var called = false;

        global::Core.Deinitialize(() => called = true);

        // The callback still runs with nothing to stop, so a caller that continues from it is not
        // left hanging, while WillDeinitialize stays silent.
        Assert.True(called);
        Assert.Equal(0, events);
        Assert.Contains("Cannot start deinitialization process until Core is initialized.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void With_automatic_start_the_first_scene_brings_the_framework_up()
    {
        UseBuiltInConfig("{\"servicesFacade\":{\"initializeCoreAutomatically\":true}}");
        Scenes.Register("start", _ => { });

        // Nothing here calls Initialize; loading the first scene starts the framework.
        Host.LoadScene("start");

        Assert.True(global::Core.IsInitialized);
        Assert.NotNull(SceneObject.Find(ComponentHostService.HostObjectName));
        Scenes.Register("next", _ => { });
        Host.LoadScene("next");
        // The host object has to outlive a scene change, because the services depend on it for
        // their frames.
        Assert.NotNull(SceneObject.Find(ComponentHostService.HostObjectName));
    }

    [Fact]
    public void The_host_raises_update_then_pumps_posted_callbacks_every_frame()
    {
        var host = StartCore();
        var order = new List<string>();
        host.Update += () => order.Add("update");
        host.LateUpdate += () => order.Add("late update");
        // Posting from a worker thread forces the callback into the queue, since a call on the
        // main thread could run at once. Join makes sure it is queued before the first frame.
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("posted")));
        worker.Start();
        worker.Join();

        Host.Step();
        Host.Step();

        // The posted callback runs between update and late update of the first frame, and is not
        // repeated in the second.
        Assert.Equal(new[] { "update", "posted", "late update", "update", "late update" }, order);
    }

    [Fact]
    public void Application_events_reach_the_service()
    {
        var host = StartCore();
        var seen = new List<string>();
        host.ApplicationPause += p => seen.Add("pause " + p);
        host.ApplicationFocus += f => seen.Add("focus " + f);
        host.Disable += () => seen.Add("disable");
        host.ApplicationQuit += () => seen.Add("quit");

        Host.Pause(true);
        Host.Focus(false);
        ((ComponentHostService)host).Host!.Enabled = false;

        Assert.Equal(new[] { "pause True", "focus False", "disable" }, seen);
        ((ComponentHostService)host).Host!.Enabled = true;
        // Disposing the engine host raises the quit event. Index 3 shows that enabling the
        // behaviour again added no entry and that quit is the next one after the three above.
        Host.Dispose();
        Assert.Equal("quit", seen[3]);
    }

    [Fact]
    public void Timed_calls_follow_game_time_or_real_time_and_can_be_cancelled()
    {
        var host = StartCore();
        var calls = new List<string>();
        Action scaled = () => calls.Add("scaled");
        Action real = () => calls.Add("real");
        Action cancelled = () => calls.Add("cancelled");
        // At half speed, one second of game time takes two seconds of real time.
        Time.TimeScale = 0.5f;

        host.InvokeAfter(scaled, 1f);
        host.InvokeAfterRealtime(real, 1f);
        host.InvokeAfter(cancelled, 0.5f);
        host.CancelInvokeAfter(cancelled);
        // After 1.2 s of real time 0.6 s of game time have passed: the real-time call is due, the
        // scaled one is not, and the cancelled one would have fired at 0.5 s.
        Host.RunFor(1.2f, 0.1f);
        Assert.Equal(new[] { "real" }, calls);

        // Now 2.2 s of real time make 1.1 s of game time, so the scaled call has fired, and the
        // real-time call has not fired again.
        Host.RunFor(1f, 0.1f);
        Assert.Equal(new[] { "real", "scaled" }, calls);

        // Cancelling a call that has already run logs a warning and does not throw.
        host.CancelInvokeAfter(scaled);
        Assert.Contains("Could not find delegate. Impossible to cancel invokation.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void Routines_run_on_the_host_and_report_their_end()
    {
        var host = StartCore();
        var steps = new List<string>();
        IEnumerator Counting(string name)
        {
            steps.Add(name + " 1");
            yield return null;
            steps.Add(name + " 2");
        }

        var ended = false;
        host.StartRoutine(Counting("a"), () => ended = true);
        // Kept in a variable because StopRoutine needs the same enumerator that was started.
        var stopped = Counting("b");
        host.StartRoutine(stopped, () => steps.Add("b ended"));
        host.StopRoutine(stopped);
        Host.Step();

        Assert.True(ended);
        // "b 1" is there because a routine runs to its first yield as soon as it starts. Stopping
        // it suppresses both its second step and its end callback.
        Assert.Equal(new[] { "a 1", "b 1", "a 2" }, steps);
    }

    [Fact]
    public void Stopping_the_framework_clears_pending_timed_calls()
    {
        var host = StartCore();
        var called = false;
        host.InvokeAfter(() => called = true, 0.5f);

        global::Core.Deinitialize();
        // The engine keeps running past the 0.5 s delay, so a timer that survived the stop would
        // show up here.
        Host.RunFor(1f, 0.1f);

        Assert.False(called);
    }
}
