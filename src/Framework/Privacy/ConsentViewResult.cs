namespace Lumora.Privacy;

/// <summary>What a consent view answered: the states the user chose, or an error text (states absent).</summary>
public sealed class ConsentViewResult
{
    public ConsentViewResult(IReadOnlyList<ConsentState> consentsStates)
    {
        ConsentsStates = consentsStates ?? throw new ArgumentNullException(nameof(consentsStates));
        Error = null;
    }

    public ConsentViewResult(string error)
    {
        Error = error;
        ConsentsStates = null;
    }

    /// <summary>Empty or null on success.</summary>
    public string? Error { get; }

    /// <summary>Null when the view failed.</summary>
    public IReadOnlyList<ConsentState>? ConsentsStates { get; }

    public bool IsError => !string.IsNullOrEmpty(Error);
}
