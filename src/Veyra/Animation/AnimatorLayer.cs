namespace Veyra.Animation;

/// <summary>A layer of a controller: named states, one of them playing at a time, and transitions from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Index { get; }

    /// <summary>Transitions checked before those of the playing state.</summary>
    internal List<AnimatorTransition> AnyStateList => _anyState;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    /// <exception cref="ArgumentException">The state belongs to another layer.</exception>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value is not null && value.Layer != this) throw new ArgumentException("The state belongs to another layer.", nameof(value));
            _default = value;
        }
    }

    /// <summary>Adds a state; names are unique within the layer.</summary>
    public AnimatorState AddState(string name, float duration = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration));
        if (FindState(name) is not null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, duration, loop);
        _states.Add(s);
        _default ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(Controller, null, destination);
        _anyState.Add(t);
        return t;
    }
}
