namespace Lumora.Facebook;

public sealed class GraphApiResult : Result
{
    public GraphApiResult(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, string>? resultDictionary,
        IReadOnlyList<string> resultList, string? picture)
        : base(error, cancelled, rawResult, resultDictionary)
    {
        ResultList = resultList;
        Picture = picture;
    }

    /// <summary>The items of the answer's "data" list, each as JSON text.</summary>
    public IReadOnlyList<string> ResultList { get; }

    /// <summary>Address of the picture the answer carries ("picture" → "data" → "url"), or null.</summary>
    public string? Picture { get; }
}
