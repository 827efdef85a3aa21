using Lumora.Serialization.Json;

namespace Lumora.Privacy.Serialization;

/// <summary>One switch (or plain link entry, type <see cref="ConsentType.None"/>) of a consent screen.</summary>
public class Consent
{
    /// <summary>The kinds this switch stands for, written as the integer of the flags.</summary>
    [SerializeToJsonAs("type")]
    public ConsentType Type;

    [SerializeToJsonAs("required")]
    public bool Required;

    [SerializeToJsonAs("prompt")]
    public string? Prompt;

    [SerializeToJsonAs("consentUrls")]
    public List<ConsentUrl> ConsentUrls = new();

    [SerializeToJsonAs("hidden")]
    public bool Hidden;

    /// <summary>The current state going out; the user's choice coming back.</summary>
    [SerializeToJsonAs("granted")]
    public bool Granted;
}
