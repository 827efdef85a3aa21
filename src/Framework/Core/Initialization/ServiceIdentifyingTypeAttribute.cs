namespace Lumora.Initialization;

/// <summary>Marks the interface under which a discovered implementation is registered.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;
