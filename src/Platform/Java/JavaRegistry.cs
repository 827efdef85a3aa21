using System.Collections.Concurrent;
using Platform.Android;
using Veyra;

namespace Platform.Java;

/// <summary>
/// The desktop "Java class path": implementations registered under Java class names. A class
/// nobody registered does not exist, so looking it up fails like a missing class on a phone.
/// <para>
/// Class-wide members come from a <c>staticMembers</c> object: an <see cref="IJavaNative"/>, or any
/// object whose public instance methods, fields and properties carry the Java names. Instances come
/// from a constructor function or from the public constructors of an instance type.
/// </para>
/// <see cref="Reset"/> forgets every registration and puts back the Android system classes
/// (activity, package manager, intents, locale, bundles, display metrics).
/// </summary>
public static class JavaRegistry
{
    private static readonly object ResetGate = new();

    /// <summary>The registrations; a fresh one holds the Android system classes.</summary>
    internal sealed class State : StaticState<State>
    {
        public readonly ConcurrentDictionary<string, JavaClassBinding> Classes = new(StringComparer.Ordinal);

        public State() => AndroidSystem.RegisterClasses(this);

        public void Register(string className, object? staticMembers = null, Type? instanceType = null)
        {
            Func<object?[], object>? constructor = instanceType is null
                ? null
                : args => JavaInvoker.Construct(instanceType, className, args);
            Register(className, staticMembers, constructor);
        }

        public void Register(string className, object? staticMembers, Func<object?[], object>? constructor)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(className);
            Classes[className] = new JavaClassBinding(className, staticMembers, constructor);
        }
    }

    private static ConcurrentDictionary<string, JavaClassBinding> Classes => State.Current.Classes;

    /// <summary>Registers (or replaces) a class with class-wide members and, optionally, instances of
    /// <paramref name="instanceType"/> created through its public constructors.</summary>
    public static void Register(string className, object? staticMembers = null, Type? instanceType = null) =>
        State.Current.Register(className, staticMembers, instanceType);

    /// <summary>Registers (or replaces) a class whose instances come from <paramref name="constructor"/>
    /// (it receives the constructor arguments as the caller passed them).</summary>
    public static void Register(string className, object? staticMembers, Func<object?[], object>? constructor) =>
        State.Current.Register(className, staticMembers, constructor);

    public static bool Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>Forgets every registration and registers the Android system classes again.</summary>
    public static void Reset()
    {
        lock (ResetGate)
        {
            AndroidSystem.Reset();
            State.Reset();
        }
    }

    internal static JavaClassBinding Resolve(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.TryGetValue(className, out var binding) ? binding : throw new JavaClassNotFoundException(className);
    }
}
