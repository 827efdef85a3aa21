namespace Platform.Java;

/// <summary>The class (or proxied interface) has no method of that name taking the given arguments.</summary>
public sealed class JavaMethodNotFoundException : JavaException
{
    public JavaMethodNotFoundException(string className, string methodName, string? detail = null)
        : base("java.lang.NoSuchMethodError", "no method '" + methodName + "' in class " + className + (detail is null ? "" : " (" + detail + ")"))
    {
        ClassName = className;
        MethodName = methodName;
    }

    public string ClassName { get; }
    public string MethodName { get; }
}
