namespace Lumora.Google.Sheets;

/// <summary>The editor's record of a spreadsheet import, kept in configuration nodes.</summary>
[Serializable]
public class GoogleSheetsCache
{
    public string url = string.Empty;
    public string[]? sheetsNames;
    public string[]? sheetsGuids;
    public string preferredSheet = string.Empty;

    /// <summary>The id of the first sheet named <see cref="preferredSheet"/>, or the empty text.</summary>
    public string PreferredSheetGuid
    {
        get
        {
            if (sheetsNames is null || sheetsGuids is null) return string.Empty;
            var index = Array.IndexOf(sheetsNames, preferredSheet);
            return index >= 0 && index < sheetsGuids.Length ? sheetsGuids[index] ?? string.Empty : string.Empty;
        }
    }
}
