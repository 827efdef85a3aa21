using Lumora.Serialization.Json;

namespace Lumora.Privacy.Serialization;

/// <summary>The user's choices as the native consent screen reports them.</summary>
public class ConsentResponse
{
    [SerializeToJsonAs("consents")]
    public List<Consent>? Consents;
}
