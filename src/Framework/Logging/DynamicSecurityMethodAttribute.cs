namespace System.Security;

/// <summary>
/// Marks a method that identifies its caller by walking the stack. The runtime never inlines a
/// method that calls a method carrying this marker (the compiler turns it into the method's
/// "requires security object" flag, which the JIT reads as "do not inline the caller"), so a
/// caller of the log facade keeps its own stack frame in optimized builds and the message's
/// categories name the right type. The runtime library's own marker of this name is internal.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, AllowMultiple = false, Inherited = false)]
internal sealed class DynamicSecurityMethodAttribute : Attribute
{
}
