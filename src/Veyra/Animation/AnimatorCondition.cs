namespace Veyra.Animation;

/// <summary>One test a transition needs, on a parameter of the controller.</summary>
public readonly record struct AnimatorCondition(ConditionMode Mode, AnimatorParameter Parameter, float Threshold);
