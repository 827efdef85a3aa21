using Lumora;
using Lumora.FilteredLoggerConfigurator;
using Veyra;

namespace Framework.Tests;

/// <summary>Points the application at a temporary root and resets every framework global.</summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly LogCapture EngineEntries;

    protected FrameworkTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumora-tests-" + Guid.NewGuid().ToString("N"));
        Veyra.Application.UseRoot(Root);
        Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        LoggerConfiguratorOutputLoader.Reset();
        Log.Reset();
        Exceptions.Reset();
        EngineEntries = EngineLog.Capture();
    }

    protected bool Logged(LogLevel level, string text) => EngineEntries.Contains(level, text);

    protected IEnumerable<string> Messages(LogLevel level) => EngineEntries.Messages(level);

    public virtual void Dispose()
    {
        EngineEntries.Dispose();
        Exceptions.Reset();
        LoggerConfiguratorOutputLoader.Reset();
        Log.Reset();
        EngineLog.Reset();
        Veyra.Application.Reset(clearRoot: true);
        Lumora.Veyra.Application.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
