namespace Veyra.Animation;

public enum AnimatorParameterType
{
    /// <summary>Set by <see cref="Animator.SetTrigger"/>, consumed by the first transition that fires on it.</summary>
    Trigger,
    Bool,
    Float,
}
