namespace Lumora.Serialization.Json;

/// <summary>JSON: write the run-time type ("core_InstanceType") beside the value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, AllowMultiple = false, Inherited = true)]
public sealed class EncodeInstanceTypeToJsonAttribute : Attribute;
