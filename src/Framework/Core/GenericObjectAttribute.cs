namespace Lumora;

/// <summary>The field holds free-form data written through the JSON writer's generic-object path.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class GenericObjectAttribute : Attribute;
