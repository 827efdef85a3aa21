namespace Platform.Java;

/// <summary>The class or object has no field of that name.</summary>
public sealed class JavaFieldNotFoundException : JavaException
{
    public JavaFieldNotFoundException(string className, string fieldName)
        : base("java.lang.NoSuchFieldError", "no field '" + fieldName + "' in class " + className)
    {
        ClassName = className;
        FieldName = fieldName;
    }

    public string ClassName { get; }
    public string FieldName { get; }
}
