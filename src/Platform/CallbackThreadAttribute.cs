namespace Platform;

/// <summary>
/// States the thread on which the native side or an outside SDK raises a callback. On an event: the
/// thread that raises it. On an interface or a class: the thread its methods are called on by the
/// platform. On a method or a property holding a delegate: the thread that calls the delegates handed
/// to it. A member's own attribute overrides its type's. The receiver decides what to do there: code
/// that touches game, SDK or framework state moves the work to the main thread first.
/// </summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Event
    | AttributeTargets.Property | AttributeTargets.Delegate, Inherited = true, AllowMultiple = false)]
public sealed class CallbackThreadAttribute(CallbackThread thread) : Attribute
{
    /// <summary>The thread or threads the callback may arrive on.</summary>
    public CallbackThread Thread { get; } = thread;
}
