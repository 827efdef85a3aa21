namespace Lumora.Serialization.Json;

/// <summary>JSON: write the field under <see cref="Alias"/>; read it under its name or the alias.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SerializeToJsonAsAttribute : Attribute
{
    public SerializeToJsonAsAttribute(string alias) => Alias = alias;

    public string Alias { get; }
}
