namespace Veyra.Animation;

/// <summary>
/// A switch from one state (or from any state) to <see cref="Destination"/>. It fires when every
/// condition holds and, with an exit time, once the source state's normalised time reached it.
/// A transition without conditions and without exit time fires at once. Firing consumes the
/// triggers its conditions name. States switch instantly (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimatorController _controller;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        _controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    internal List<AnimatorCondition> ConditionList => _conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state (1 = end of its first cycle) from which the transition may fire.</summary>
    public float ExitTime { get; private set; }

    /// <summary>For a transition from any state: may it restart the state that is already playing? Off by default.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Needs the trigger set, or the bool true.</summary>
    public AnimatorTransition When(string parameter) => AddCondition(ConditionMode.If, parameter);

    /// <summary>Needs the bool to have <paramref name="value"/>.</summary>
    public AnimatorTransition When(string boolParameter, bool value) => AddCondition(value ? ConditionMode.If : ConditionMode.IfNot, boolParameter);

    public AnimatorTransition WhenGreater(string floatParameter, float threshold) => AddCondition(ConditionMode.Greater, floatParameter, threshold);

    public AnimatorTransition WhenLess(string floatParameter, float threshold) => AddCondition(ConditionMode.Less, floatParameter, threshold);

    /// <summary>Fires no earlier than <paramref name="normalizedTime"/> of the source state.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    /// <summary>Adds a condition on a parameter declared on the controller; the mode must suit its type.</summary>
    public AnimatorTransition AddCondition(ConditionMode mode, string parameter, float threshold = 0f)
    {
        var p = _controller.FindParameter(parameter)
            ?? throw new ArgumentException($"The controller has no parameter '{parameter}'.", nameof(parameter));
        bool fits = p.Type switch
        {
            AnimatorParameterType.Trigger => mode == ConditionMode.If,
            AnimatorParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
            _ => mode is ConditionMode.Greater or ConditionMode.Less,
        };
        if (!fits) throw new ArgumentException($"Condition {mode} does not apply to {p.Type} parameter '{parameter}'.", nameof(mode));
        _conditions.Add(new AnimatorCondition(mode, p, threshold));
        return this;
    }
}
