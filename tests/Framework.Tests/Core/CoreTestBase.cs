using Lumora;
using Lumora.Config;
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Core;

/// <summary>
/// A framework test with the facade, the configuration cache, the dispatcher and the recorded
/// service events cleared, and helpers for a headless engine host.
/// </summary>
public abstract class CoreTestBase : FrameworkTestBase
{
    private HeadlessHost? _host;

    protected CoreTestBase()
    {
        ServiceRecord.Clear();
        Lumora.Data.Config.ConfigHash.HashValue = "built-in-hash";
    }

    /// <summary>A headless host on this test's data root with the start-up hook run (paths cached, main thread recorded).</summary>
    protected HeadlessHost Host
    {
        get
        {
            if (_host is not null) return _host;
            _host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
            global::Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
            TestSupport.EveryMessageShown.Install();
            FrameworkStartup.BeforeFirstScene();
            return _host;
        }
    }

    /// <summary>Serves <paramref name="json"/> as the built-in configuration resource.</summary>
    protected static void UseBuiltInConfig(string json) => TextResources.Set("Core/config", json);

    protected static string PersistentFile(string name) => Path.Combine(global::Veyra.Application.PersistentDataPath, name);

    public override void Dispose()
    {
        _host?.Dispose();
        ServiceRecord.Clear();
        Lumora.Data.Config.ConfigHash.HashValue = null;
        base.Dispose();
    }
}
