namespace Platform.Java;

/// <summary>The Java class name a desktop native object reports when it is handed to the system.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaClassNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
