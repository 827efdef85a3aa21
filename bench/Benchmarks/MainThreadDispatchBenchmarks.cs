using BenchmarkDotNet.Attributes;
using Lumora.Utility;

namespace Benchmarks;

/// <summary>
/// The framework's main-thread dispatch: a callback handed over on the main thread (the check and
/// the call), and callbacks queued for the pump and run by it.
/// </summary>
[MemoryDiagnoser]
public class MainThreadDispatchBenchmarks
{
    [Params(1_000)]
    public int Count;

    private int _ran;
    private Action _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        Veyra.EngineLog.ConsoleEnabled = false;
        Veyra.Engine.Reset();
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks(); // pumped once, so running at once logs nothing
        _callback = () => _ran++;
    }

    /// <summary><see cref="Count"/> callbacks handed over on the main thread, each run at once.</summary>
    [Benchmark]
    public int RunOnMainThread()
    {
        for (var i = 0; i < Count; i++) ThreadUtility.ExecuteOnMainThread(_callback);
        return _ran;
    }

    /// <summary><see cref="Count"/> callbacks queued (as another thread's posting is), then one pump.</summary>
    [Benchmark]
    public int QueueThenPump()
    {
        for (var i = 0; i < Count; i++) ThreadUtility.AwaitingCallbacks += _callback;
        ThreadUtility.InvokeAwaitingCallbacks();
        return _ran;
    }
}
