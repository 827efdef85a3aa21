namespace Platform.Java;

/// <summary>
/// Base of C# objects that implement a Java interface, named by its Java name. The Java side
/// calls interface methods by name through <see cref="Invoke"/>, which finds the method of that
/// name (public or not) on the derived class with matching Java-typed arguments. Desktop natives
/// deliver such calls on the platform callback thread (<see cref="PlatformCallbackThread.Invoke"/>).
/// </summary>
[CallbackThread(CallbackThread.Platform)]
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterfaceName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(javaInterfaceName);
        JavaInterfaceName = javaInterfaceName;
    }

    public string JavaInterfaceName { get; }

    /// <summary>Called by the Java side. Throws <see cref="JavaMethodNotFoundException"/> when the
    /// interface has no such method; exceptions of the method itself travel unchanged.</summary>
    public virtual object? Invoke(string methodName, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [null];
        switch (methodName)
        {
            case "toString" when args.Length == 0: return ToString();
            case "hashCode" when args.Length == 0: return GetHashCode();
            case "equals" when args.Length == 1: return ReferenceEquals(this, args[0]);
        }
        return JavaInvoker.InvokeMethod(this, JavaInterfaceName, methodName, args, proxy: true);
    }

    public override string ToString() => "proxy " + JavaInterfaceName;
}
