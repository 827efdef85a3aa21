namespace Lumora.Serialization.Json;

/// <summary>JSON: write the value as a quoted string (enums by name).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Enum, AllowMultiple = false)]
public sealed class SerializeToJsonAsStringAttribute : Attribute;
