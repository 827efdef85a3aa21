namespace Lumora.Assets;

/// <summary>How a download and load of an asset went.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }
    bool IsDone { get; }
    bool IsSuccessful { get; }
    string? Error { get; set; }

    /// <summary>One of the <see cref="AssetsRequestStatusCode"/> values.</summary>
    int StatusCode { get; set; }

    float Progress { get; }
    void CancelDownload();
}
