namespace Lumora.Serialization.Json;

/// <summary>JSON: include a non-public field; also keeps a public field marked non-serialized.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SerializeToJsonAttribute : Attribute;
