namespace Lumora.Assets;

/// <summary>What the metadata file beside a cached file records: the version it was downloaded for and how the server typed it.</summary>
[Serializable]
public class AssetMetadata
{
    /// <summary>The version required when the file was downloaded.</summary>
    public uint fileVersion;

    /// <summary>The response's content type; null when the server sent none.</summary>
    public string? mimeType;

    /// <summary>".mp4", ".html", ".png", ".gif", ".jpg" or empty.</summary>
    public string? fileExtension;

    public AssetMetadata()
    {
    }

    public AssetMetadata(uint fileVersion, string? mimeType, string? fileExtension)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType;
        this.fileExtension = fileExtension;
    }
}
