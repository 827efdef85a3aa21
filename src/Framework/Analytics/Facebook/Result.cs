namespace Lumora.Facebook;

/// <summary>What the social-network SDK answered: an error, a cancellation, or a raw result with its members.</summary>
public class Result
{
    public Result(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, string>? resultDictionary)
    {
        Error = error;
        Cancelled = cancelled;
        RawResult = rawResult ?? "";
        ResultDictionary = resultDictionary ?? new Dictionary<string, string>();
    }

    /// <summary>Null or empty on success.</summary>
    public string? Error { get; }

    public bool Cancelled { get; }

    public string RawResult { get; }

    public IReadOnlyDictionary<string, string> ResultDictionary { get; }

    public bool IsError => !string.IsNullOrEmpty(Error);
}
