/*
 * Keeps the ambient light colour in a State object reached through State.Current, so that reads,
 * writes and Reset go through one holder that starts at DefaultAmbient.
 */
namespace Veyra;

/// <summary>Scene-wide render settings.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    private sealed class State : StaticState<State>
    {
        public Color AmbientLight = DefaultAmbient;
    }

    /// <summary>Light added to every lit surface.</summary>
    public static Color AmbientLight { get => State.Current.AmbientLight; set => State.Current.AmbientLight = value; }

    internal static void Reset() => State.Reset();
}
