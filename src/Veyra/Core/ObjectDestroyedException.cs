namespace Veyra;

/// <summary>Thrown when code uses a scene object or component after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(EngineObject target)
        : base($"The {target.KindName} '{target.DisplayName}' has been destroyed but is still being used.")
    {
        TargetName = target.DisplayName;
    }

    public string TargetName { get; }
}
