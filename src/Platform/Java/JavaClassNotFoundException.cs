namespace Platform.Java;

/// <summary>No implementation is registered under the Java class name.</summary>
public sealed class JavaClassNotFoundException : JavaException
{
    public JavaClassNotFoundException(string className)
        : base("java.lang.ClassNotFoundException", className)
    {
        ClassName = className;
    }

    public string ClassName { get; }
}
