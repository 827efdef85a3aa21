namespace Lumora.Config;

// Configuration is read while the logger itself is being built (its configurator node lives in
// the configuration), so messages go straight to the engine's log until the framework log exists.
internal static class ConfigLog
{
    private static bool Direct => Log.IsConstructing;

    public static void Info(string message)
    {
        if (Direct) global::Veyra.EngineLog.Info(message);
        else Log.Info(message);
    }

    public static void Warning(string message)
    {
        if (Direct) global::Veyra.EngineLog.Warning(message);
        else Log.Warning(message);
    }

    public static void Error(string message)
    {
        if (Direct) global::Veyra.EngineLog.Error(message);
        else Log.Error(message);
    }
}
