namespace Veyra.Animation;

/// <summary>A named state of a layer: one clip's worth of time (<see cref="Duration"/> seconds per cycle), looping
/// or not, with the transitions that leave it and an optional motion of the animated object.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, float duration, bool loop)
    {
        Layer = layer;
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>Seconds of one cycle at speed 1; 0 makes the state finish at once.</summary>
    public float Duration { get; }

    public bool Loop { get; }

    /// <summary>Playback rate of this state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional movement of the animator's object while this state plays.</summary>
    public StateMotion? Motion { get; set; }

    internal List<AnimatorTransition> TransitionList => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(Layer.Controller, this, destination);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState WithMotion(StateMotion? motion)
    {
        Motion = motion;
        return this;
    }

    public override string ToString() => Name;
}
