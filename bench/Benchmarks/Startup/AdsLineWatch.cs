using Lumora;
using Lumora.FilteredLogger;
using Lumora.FilteredLogger.Config;
using Lumora.FilteredLogger.Output;

namespace Benchmarks;

/// <summary>
/// Sees the facade's "ads initialised" line whatever the build's log filter lets through to the engine's log
/// (a release build shows no information lines): one extra output of the framework's logger that only compares.
/// </summary>
public sealed class AdsLineWatch : ILoggerOutputConfig, ILoggerOutput
{
    private static int _seen;

    public static bool Seen => Volatile.Read(ref _seen) != 0;

    public static void Install()
    {
        Volatile.Write(ref _seen, 0);
        Lumora.Log.AddConfig(new AdsLineWatch());
    }

    public List<CategoryConfig>? Categories => null;
    public int TypeFilter => (int)Severity.Info;
    public Type? OutputProviderType => typeof(AdsLineWatch);
    public bool DisableBuiltInOutput => false;

    public void Log(object? message, uint priority, Severity severity, Veyra.Asset? context) => Log(message, priority, severity);

    public void Log(object? message, uint priority, Severity severity)
    {
        if (message is string text && text == StartupRun.AdsInitialisedLine) Volatile.Write(ref _seen, 1);
    }
}
