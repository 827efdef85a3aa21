namespace Lumora.Serialization.Json;

/// <summary>JSON: write the collection as a JSON array directly.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SerializeToJsonDirectlyAttribute : Attribute;
