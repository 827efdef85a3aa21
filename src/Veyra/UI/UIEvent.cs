namespace Veyra;

/// <summary>A list of listeners called in the order they were added. A listener that throws is logged
/// and the others still run.</summary>
public sealed class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
