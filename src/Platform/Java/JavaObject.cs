using System.Reflection;

namespace Platform.Java;

/// <summary>
/// A Java object: created by class name through its constructor, or handed out by a Java call.
/// Instance calls and field reads go to the desktop native behind it. Dispose it when done; a
/// disposed handle can no longer be used.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly object _native;
    private volatile bool _disposed;

    /// <summary>Creates a new object of the Java class, like <c>new</c> on the Java side.</summary>
    public JavaObject(string className, params object?[]? args)
    {
        var binding = JavaRegistry.Resolve(className);
        var constructor = binding.Constructor
            ?? throw new JavaMethodNotFoundException(className, "<init>", "the class cannot be instantiated");
        try
        {
            _native = constructor(args ?? [null]) ?? throw new JavaException("java.lang.InstantiationException", className);
        }
        catch (Exception ex) when (ex is not JavaException)
        {
            throw JavaInvoker.AsJava(ex);
        }
        ClassName = className;
    }

    private JavaObject(object native, string className)
    {
        _native = native;
        ClassName = className;
    }

    /// <summary>For desktop natives: a handle to one of their own objects. The class name defaults to
    /// the object's <see cref="JavaClassNameAttribute"/>, else its C# type name.</summary>
    public static JavaObject Wrap(object native, string? className = null)
    {
        ArgumentNullException.ThrowIfNull(native);
        if (native is JavaObject already) return already;
        className ??= native.GetType().GetCustomAttribute<JavaClassNameAttribute>()?.Name ?? native.GetType().FullName ?? native.GetType().Name;
        return new JavaObject(native, className);
    }

    public string ClassName { get; }

    public bool IsDisposed => _disposed;

    /// <summary>The desktop object behind the handle; for natives only, the system never needs it.</summary>
    public object NativeInstance => _native;

    public void Call(string methodName, params object?[]? args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[]? args) =>
        JavaInvoker.ConvertResult<T>(Invoke(methodName, args), ClassName, methodName);

    public T Get<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaInvoker.ConvertResult<T>(JavaInvoker.GetField(_native, ClassName, fieldName), ClassName, fieldName);
    }

    public void Dispose() => _disposed = true;

    public override string ToString() => ClassName + "@" + _native.GetHashCode().ToString("x");

    private object? Invoke(string methodName, object?[]? args)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(methodName);
        return JavaInvoker.InvokeMethod(_native, ClassName, methodName, args ?? [null]);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
