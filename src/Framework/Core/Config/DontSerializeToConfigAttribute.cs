namespace Lumora.Config;

/// <summary>The field is left out when a node is written into the configuration file (editor-only values).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class DontSerializeToConfigAttribute : Attribute;
