namespace Lumora.CrossPromo;

/// <summary>One remote file that cross-promotion ads wait for, with every ad entry that asked for it.</summary>
public sealed class AssetRequest
{
    public AssetRequest(string remoteUrl, bool isContent)
    {
        this.remoteUrl = remoteUrl;
        this.isContent = isContent;
    }

    /// <summary>The address; also the request's key.</summary>
    public readonly string remoteUrl;

    /// <summary>The local file once downloaded.</summary>
    public string? localUrl;

    /// <summary>The role of the first asker. Each entry keeps its own role in <see cref="elementIsContent"/>.</summary>
    public readonly bool isContent;

    /// <summary>Set when the request leaves the waiting queue.</summary>
    public bool isBeingDownloaded;

    /// <summary>Set when its download failed; the address is not fetched again in this run.</summary>
    public bool hasFailed;

    /// <summary>Every ad entry that asked for this address, in order of asking (an entry may appear more than once).</summary>
    public readonly List<AdData> elements = new();

    /// <summary>For each of <see cref="elements"/>: whether that asker wants the file as its content (else as its host page).</summary>
    public readonly List<bool> elementIsContent = new();

    internal void Add(AdData element, bool asContent)
    {
        elements.Add(element);
        elementIsContent.Add(asContent);
    }

    /// <summary>One address can serve as content for one ad and as host page for another: each gets its own field.</summary>
    internal static void Write(AdData element, bool asContent, string localUrl)
    {
        if (asContent) element.localContentAssetUrl = localUrl;
        else element.localHostAssetUrl = localUrl;
    }

    public override string ToString() => remoteUrl;
}
