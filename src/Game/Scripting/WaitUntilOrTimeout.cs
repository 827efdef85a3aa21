using System.Collections;
using Veyra;

/// <summary>Waits until a condition holds or the given game time has passed, whichever comes first.</summary>
public sealed class WaitUntilOrTimeout : IEnumerator
{
    private readonly Func<bool> _condition;
    private readonly float _until;

    public WaitUntilOrTimeout(Func<bool> condition, float timeoutSeconds)
    {
        _condition = condition;
        _until = Time.TimeSinceStart + timeoutSeconds;
    }

    public object? Current => null;

    public bool MoveNext() => !_condition() && Time.TimeSinceStart < _until;

    public void Reset() { }
}
