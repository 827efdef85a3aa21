/*
 * Carries an embedded square's one creative, read from the JSON key "video".
 */
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>An embedded square's video.</summary>
public class EmbeddedSquareAssetCollection
{
    [SerializeToJsonAs("video")] public string? videoUrl;
}
