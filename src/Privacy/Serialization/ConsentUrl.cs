using Lumora.Serialization.Json;

namespace Lumora.Privacy.Serialization;

/// <summary>A link shown with a consent entry.</summary>
public class ConsentUrl
{
    [SerializeToJsonAs("label")]
    public string? Label;

    [SerializeToJsonAs("url")]
    public string? Url;
}
