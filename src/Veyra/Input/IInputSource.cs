namespace Veyra;

/// <summary>Feeds the input layer once a frame (the window, a script, a replay).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> (already cleared) with the state of this frame.</summary>
    void Poll(InputSnapshot snapshot);
}
