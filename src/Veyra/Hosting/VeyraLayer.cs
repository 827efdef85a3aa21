/*
 * Clears the engine's global state in a fixed sequence; a Run reset returns before text resources
 * and the log, which Process clears too, along with the data root.
 */
namespace Veyra;

/// <summary>The engine's own reset entry.</summary>
public static class VeyraLayer
{
    public static void Reset(ResetScope scope)
    {
        World.Reset();
        BackgroundWork.Reset();
        SettingsStore.Reset();
        Application.Reset(clearRoot: scope == ResetScope.Process);
        RenderSettings.Reset();
        Screen.Reset();
        ScreenInsets.Reset();
        Primitives.Reset();
        Audio.Reset();
        UIFonts.Reset();
        if (scope != ResetScope.Process) return;
        TextResources.Clear();
        EngineLog.Reset();
    }
}
