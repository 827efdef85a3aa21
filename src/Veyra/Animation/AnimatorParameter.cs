namespace Veyra.Animation;

/// <summary>A parameter declared on a controller, with the value every animator starts with (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue, int Index);
