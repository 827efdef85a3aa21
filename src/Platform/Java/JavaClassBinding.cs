namespace Platform.Java;

/// <summary>What the registry holds for one Java class name.</summary>
internal sealed class JavaClassBinding(string className, object? staticMembers, Func<object?[], object>? constructor)
{
    public string ClassName { get; } = className;

    /// <summary>Answers the class-wide calls and field reads; null for a class with none.</summary>
    public object? StaticMembers { get; } = staticMembers;

    public Func<object?[], object>? Constructor { get; } = constructor;
}
