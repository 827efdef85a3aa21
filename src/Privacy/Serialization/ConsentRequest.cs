using Lumora.Serialization.Json;

namespace Lumora.Privacy.Serialization;

/// <summary>What the native consent screen displays.</summary>
public class ConsentRequest
{
    /// <summary>The screen's main text (HTML).</summary>
    [SerializeToJsonAs("body")]
    public string? Body;

    [SerializeToJsonAs("confirmButtonTitle")]
    public string? ConfirmButtonTitle;

    [SerializeToJsonAs("consents")]
    public List<Consent> Consents = new();

    /// <summary>The native screen pauses the game engine while it is displayed.</summary>
    [SerializeToJsonAs("pauseVeyra")]
    public bool PauseVeyra;
}
