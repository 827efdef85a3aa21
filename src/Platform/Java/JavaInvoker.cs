/*
 * Carries a call, field read or construction from a Java name to a .NET object and brings the
 * answer back. A target that implements IJavaNative answers for itself; any other is searched by
 * reflection, and the first overload whose parameters accept the arguments runs. ConvertResult
 * then fits the raw answer to the type the caller wants. Failures inside natives leave as
 * JavaException, except on proxy calls, where they pass unchanged. The only shared state is a
 * concurrent cache of method lookups.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Java;

/// <summary>
/// Calls desktop natives by Java member name. Matching is by name, argument count and argument
/// types, with Java's strictness for primitives: an int does not match a long parameter, the way a
/// call built with the wrong argument type finds no method on a phone.
/// </summary>
internal static class JavaInvoker
{
    /// <summary>
    /// Keyed by type, member name and whether non-public methods count. The flag must stay in the
    /// key, since the two lookups filter differently. Misses are cached too, as empty arrays.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> MethodCache = new();

    /// <summary>Calls a method by name. <paramref name="proxy"/> marks a call into the system's own
    /// proxy code: non-public methods count and its exceptions travel unchanged.</summary>
    public static object? InvokeMethod(object target, string className, string methodName, object?[] args, bool proxy = false)
    {
        if (target is IJavaNative native)
        {
            object? result;
            try
            {
                // A false answer falls through to the not-found error below. The filter lets a
                // JavaException pass untouched, so the Java class the native chose survives;
                // anything else becomes a RuntimeException.
                if (native.TryInvoke(methodName, args, out result)) return result;
            }
            catch (Exception ex) when (ex is not JavaException)
            {
                throw AsJava(ex);
            }
            throw new JavaMethodNotFoundException(className, methodName, Signature(args));
        }

        var candidates = Methods(target.GetType(), methodName, proxy);
        if (candidates.Length == 0) throw new JavaMethodNotFoundException(className, methodName);

        // Candidates are tried in the order reflection gave them and the first fit wins, with no
        // ranking by closeness. Overloads such as f(int) and f(long) stay distinct because no
        // numeric widening takes place.
        foreach (var method in candidates)
        {
            if (TryConvertArguments(method.GetParameters(), args, out var converted))
                return Invoke(method, target, converted, proxy);
        }
        throw new JavaMethodNotFoundException(className, methodName, "no overload takes " + Signature(args));
    }

    public static object? GetField(object target, string className, string fieldName)
    {
        if (target is IJavaNative native)
        {
            object? value;
            try
            {
                if (native.TryGetField(fieldName, out value)) return value;
            }
            catch (Exception ex) when (ex is not JavaException)
            {
                throw AsJava(ex);
            }
            throw new JavaFieldNotFoundException(className, fieldName);
        }

        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // A public field wins over a property of the same name. Indexers and write-only properties
        // count as missing, because they cannot be read by name alone.
        var field = type.GetField(fieldName, flags);
        if (field is not null) return field.GetValue(target);
        var property = type.GetProperty(fieldName, flags);
        if (property is not null && property.GetIndexParameters().Length == 0 && property.CanRead)
        {
            try
            {
                return property.GetValue(target);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                // Reflection wraps whatever a getter throws, so the inner exception is taken out
                // before it is turned into a Java error.
                throw Unwrap(tie.InnerException);
            }
        }
        throw new JavaFieldNotFoundException(className, fieldName);
    }

    /// <summary>
    /// Only public constructors are considered, under the same first-fit rule as methods. A miss is
    /// reported as the method &lt;init&gt;, Java's name for a constructor.
    /// </summary>
    public static object Construct(Type instanceType, string className, object?[] args)
    {
        foreach (var ctor in instanceType.GetConstructors())
        {
            if (!TryConvertArguments(ctor.GetParameters(), args, out var converted)) continue;
            try
            {
                return ctor.Invoke(converted);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                throw Unwrap(tie.InnerException);
            }
        }
        throw new JavaMethodNotFoundException(className, "<init>", "no constructor takes " + Signature(args));
    }

    /// <summary>Turns a native's answer into the type the caller asked for.</summary>
    public static T ConvertResult<T>(object? value, string className, string member)
    {
        // Callers asking for object get the raw value, null included, so this must come before the
        // null check.
        if (typeof(T) == typeof(object)) return (T)value!;
        if (value is null)
        {
            // Null suits reference types and nullable values such as int?, but a plain int or bool
            // has no way to hold it and raises the Java null error.
            if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) is not null) return default!;
            throw new JavaException("java.lang.NullPointerException", className + "." + member + " returned null, which is not a " + JavaTypeName(typeof(T)));
        }
        // A boxed value matches only its own type: a native that returns int 5 to a caller asking
        // for long ends in the ClassCastException below, not in a widened 5.
        if (value is T typed) return typed;
        if (typeof(T) == typeof(JavaObject))
        {
            // Strings and primitives are refused a handle; other values get wrapped in one.
            if (value is string || value.GetType().IsPrimitive)
                throw new JavaException("java.lang.ClassCastException", className + "." + member + " returns " + JavaTypeName(value.GetType()) + ", not an object");
            return (T)(object)JavaObject.Wrap(value);
        }
        // The reverse case: the native returned a handle, but the caller wants the object inside
        // it.
        if (value is JavaObject wrapped && wrapped.NativeInstance is T inner) return inner;
        throw new JavaException("java.lang.ClassCastException", className + "." + member + " returns " + JavaTypeName(value.GetType()) + ", not " + JavaTypeName(typeof(T)));
    }

    /// <summary>
    /// Tries the cheapest match first: null, then the argument as it is, then a handle unwrapped,
    /// then a bare object wrapped. The out value is meaningful only when the result is true, since
    /// it starts as the unconverted argument.
    /// </summary>
    public static bool TryConvertArgument(Type parameterType, object? arg, out object? converted)
    {
        converted = arg;
        if (arg is null)
            return !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null;
        if (parameterType == typeof(object) || parameterType.IsInstanceOfType(arg)) return true;
        // A disposed handle is not unwrapped, so it no longer matches a parameter of its native
        // type and the overload is passed over.
        if (arg is JavaObject obj && !obj.IsDisposed && parameterType.IsInstanceOfType(obj.NativeInstance))
        {
            converted = obj.NativeInstance;
            return true;
        }
        // Mirrors the result side: strings and primitives never become handles, and a proxy is not
        // wrapped either.
        if (parameterType == typeof(JavaObject) && arg is not string && !arg.GetType().IsPrimitive && arg is not JavaProxy)
        {
            converted = JavaObject.Wrap(arg);
            return true;
        }
        return false;
    }

    /// <summary>The arguments converted for an overload, or false when it does not take them.</summary>
    private static bool TryConvertArguments(ParameterInfo[] parameters, object?[] args, out object?[] converted)
    {
        converted = new object?[args.Length];
        // The counts must be equal, so optional parameters are not filled in and a params array is
        // not gathered from loose arguments.
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (!TryConvertArgument(parameters[i].ParameterType, args[i], out converted[i])) return false;
        return true;
    }

    public static string Signature(object?[] args) =>
        "(" + string.Join(", ", args.Select(a => a is null ? "null" : JavaTypeName(a.GetType()))) + ")";

    /// <summary>
    /// These names serve error messages only; matching works on the .NET types. The proxy test
    /// covers subclasses and precedes the attribute lookup, so a proxy is shown as "proxy" even if
    /// it carries a Java class name.
    /// </summary>
    public static string JavaTypeName(Type type) => type switch
    {
        _ when type == typeof(string) => "String",
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(int) => "int",
        _ when type == typeof(long) => "long",
        _ when type == typeof(float) => "float",
        _ when type == typeof(double) => "double",
        _ when type == typeof(short) => "short",
        _ when type == typeof(byte) || type == typeof(sbyte) => "byte",
        _ when type == typeof(char) => "char",
        _ when typeof(JavaProxy).IsAssignableFrom(type) => "proxy",
        _ when type == typeof(JavaObject) => "object",
        _ => type.GetCustomAttribute<JavaClassNameAttribute>()?.Name ?? type.Name,
    };

    /// <summary>Native failures reach the system as Java exceptions, whatever the native threw.</summary>
    public static Exception AsJava(Exception ex) =>
        ex as JavaException ?? new JavaException("java.lang.RuntimeException", ex.GetType().Name + ": " + ex.Message, ex);

    /// <summary>
    /// Either throws or returns: a JavaException is rethrown here with its first stack trace kept,
    /// and anything else comes back converted. Callers therefore write "throw Unwrap(...)", which
    /// covers both outcomes.
    /// </summary>
    private static Exception Unwrap(Exception inner)
    {
        if (inner is JavaException) ExceptionDispatchInfo.Capture(inner).Throw();
        return AsJava(inner);
    }

    private static object? Invoke(MethodInfo method, object target, object?[] args, bool proxy)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            // This Throw does not return, so the conversion on the next line is reached only for
            // calls that are not to a proxy.
            if (proxy) ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw Unwrap(tie.InnerException);
        }
    }

    private static MethodInfo[] Methods(Type type, string name, bool includeNonPublic) =>
        MethodCache.GetOrAdd((type, name, includeNonPublic), key =>
        {
            var flags = BindingFlags.Public | BindingFlags.Instance;
            if (key.Item3) flags |= BindingFlags.NonPublic;
            // Names match case-sensitively. Generic definitions are left out because they cannot
            // be invoked without type arguments, and special names because they are accessors such
            // as get_X. For proxies, methods declared on JavaProxy or object are dropped so that a
            // Java call cannot land on the base plumbing; an override declared in a subclass still
            // counts.
            return key.Item1.GetMethods(flags)
                .Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition && !m.IsSpecialName)
                .Where(m => !key.Item3 || (m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object)))
                .ToArray();
        });
}
