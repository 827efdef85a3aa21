namespace Platform.Java;

/// <summary>
/// A handle to a Java class by name, for class-wide (static) calls and field reads. The lookup
/// happens at construction, so a class that does not exist throws
/// <see cref="JavaClassNotFoundException"/> right there. Dispose the handle when done.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassBinding _binding;
    private volatile bool _disposed;

    public JavaClass(string className)
    {
        _binding = JavaRegistry.Resolve(className);
    }

    public string ClassName => _binding.ClassName;

    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, args);

    public T CallStatic<T>(string methodName, params object?[]? args) =>
        JavaInvoker.ConvertResult<T>(Invoke(methodName, args), ClassName, methodName);

    public T GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        var members = _binding.StaticMembers ?? throw new JavaFieldNotFoundException(ClassName, fieldName);
        return JavaInvoker.ConvertResult<T>(JavaInvoker.GetField(members, ClassName, fieldName), ClassName, fieldName);
    }

    public void Dispose() => _disposed = true;

    public override string ToString() => "class " + ClassName;

    private object? Invoke(string methodName, object?[]? args)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(methodName);
        var members = _binding.StaticMembers ?? throw new JavaMethodNotFoundException(ClassName, methodName);
        return JavaInvoker.InvokeMethod(members, ClassName, methodName, args ?? [null]);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
