namespace Veyra;

/// <summary>Scene-wide render settings.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    static RenderSettings() => Engine.OnReset(() => AmbientLight = DefaultAmbient);

    /// <summary>Light added to every lit surface.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;
}
