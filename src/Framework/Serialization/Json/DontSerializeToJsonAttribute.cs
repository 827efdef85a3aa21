namespace Lumora.Serialization.Json;

/// <summary>JSON: leave the field out of JSON.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class DontSerializeToJsonAttribute : Attribute;
