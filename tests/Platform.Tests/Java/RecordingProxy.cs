using System.Collections.Concurrent;
using Platform.Java;

namespace Platform.Tests;

/// <summary>A listener as the system writes them; records each call with the thread it ran on.</summary>
internal sealed class RecordingProxy(string interfaceName) : JavaProxy(interfaceName)
{
    public readonly ConcurrentQueue<(string Method, object?[] Args, Thread Thread)> Calls = new();

    public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int ExpectedCalls { get; init; } = 1;

    private void Record(string method, params object?[] args)
    {
        Calls.Enqueue((method, args, Thread.CurrentThread));
        if (Calls.Count >= ExpectedCalls) Done.TrySetResult();
    }

    // Non-public on purpose: the Java side reaches listener methods whatever their visibility.
    void ConsentUpdated(string json) => Record(nameof(ConsentUpdated), json);

    public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string id, string errorMessage) =>
        Record(nameof(AdvertisingIdInfoReceived), isLimitAdTrackingEnabled, id, errorMessage);

    void InitializeSucceeded() => Record(nameof(InitializeSucceeded));

    void FetchSucceeded() => Record(nameof(FetchSucceeded));

    void Fail(string text) => throw new InvalidOperationException("listener failed: " + text);

    void Numbered(int n) => Record(nameof(Numbered), n);
}
