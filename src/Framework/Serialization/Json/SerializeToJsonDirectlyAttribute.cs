namespace Lumora.Serialization.Json;

/// <summary>JSON: write the collection as a JSON array directly.</summary>
/// <remarks>
/// The writer reads no such marker: it already writes every array (any rank, nested) and every other
/// enumerable that is not a dictionary, a string, a property tree or a self-serializing type as a JSON
/// array of its elements, with no wrapper object around it. A marked field is therefore written exactly
/// like an unmarked one; the attribute stays so that declarations carrying it keep compiling.
/// </remarks>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SerializeToJsonDirectlyAttribute : Attribute;
