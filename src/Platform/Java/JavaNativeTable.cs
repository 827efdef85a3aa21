namespace Platform.Java;

/// <summary>
/// A Java class or object made of named methods and fields given as functions. Handy for fakes and
/// for small natives; larger natives are usually plain classes answered by reflection.
/// Method bodies receive the arguments exactly as the caller passed them.
/// </summary>
public sealed class JavaNativeTable : IJavaNative
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public JavaNativeTable Method(string name, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate) _methods[name] = body;
        return this;
    }

    public JavaNativeTable Method(string name, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Method(name, args => { body(args); return null; });
    }

    public JavaNativeTable Field(string name, Func<object?> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        lock (_gate) _fields[name] = getter;
        return this;
    }

    public JavaNativeTable Field(string name, object? value) => Field(name, () => value);

    public bool TryInvoke(string methodName, object?[] args, out object? result)
    {
        Func<object?[], object?>? body;
        lock (_gate) _methods.TryGetValue(methodName, out body);
        if (body is null)
        {
            result = null;
            return false;
        }
        result = body(args);
        return true;
    }

    public bool TryGetField(string fieldName, out object? value)
    {
        Func<object?>? getter;
        lock (_gate) _fields.TryGetValue(fieldName, out getter);
        if (getter is null)
        {
            value = null;
            return false;
        }
        value = getter();
        return true;
    }
}
