/*
 * Offers the calls by which other code downloads, checks, loads and deletes cached files, in
 * families that differ in how a file is named: by resource identifier, by resource plus variant,
 * or by URL plus version. Download calls return nothing and report through optional callbacks,
 * while load calls return a request that carries state, result and events.
 * AssetFileDownloadRequest does the transfer step and AssetsResourcesLoader the load step. An
 * attribute names the service class as a string, so the compiler does not notice when that class
 * is renamed.
 */
using Lumora.Initialization;
using Veyra;

namespace Lumora.Assets;

/// <summary>
/// Downloads remote files into a versioned cache and loads them as textures or asset bundles:
/// configured resources (named entries of the "CoreAssets" node, with optional variants) and
/// temporary resources (any address with a caller-given version). Main thread only.
/// </summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/assetsServiceType", "Lumora.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService
{
    /// <summary>
    /// Takes a variant's name, unlike AssetsResource.defaultVariant, which is a configured entry
    /// whose own name is empty.
    /// </summary>
    void AddDefaultVariant(string variantIdentifier);
    List<string> GetDefaultVariants();

    bool IsDownloadingResource(string resourceIdentifier);
    bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier);
    /// <summary>
    /// The result can be null, so check it before use. Cancelling through the returned request has
    /// an effect only while its State is Downloading.
    /// </summary>
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier);
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier);
    void CancelDownload(string resourceIdentifier);
    void CancelDownload(string resourceIdentifier, string variantIdentifier);
    void CancelAllDownloads();
    /// <summary>
    /// By the rule of AssetsResourceVariant.requiredVersion, a cached version 5 satisfies a
    /// required version 3.
    /// </summary>
    bool IsResourceUpToDate(string resourceIdentifier);
    bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier);
    /// <summary>
    /// The path is declared non-null, unlike that of GetCachedTemporaryResourcePath, so a null test
    /// is not the way to ask whether a file is cached.
    /// </summary>
    string GetCachedResourcePath(string resourceIdentifier);
    string GetCachedResourcePath(string resourceIdentifier, string variantIdentifier);
    void DeleteCachedResource(string resourceIdentifier);
    void DeleteCachedResource(string resourceIdentifier, string variantIdentifier);

    /// <summary>
    /// Without callbacks, progress can be followed through GetCurrentDownloadRequest.
    /// </summary>
    void DownloadResource(string resourceIdentifier);
    void DownloadResource(string resourceIdentifier, string variantIdentifier);
    void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);
    void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);

    /// <summary>
    /// Here the failure callback may receive null, unlike in DownloadResource, so a handler must
    /// check its argument before reading Error or StatusCode. The caller supplies the version
    /// because no configured variant states one for a bare URL.
    /// </summary>
    void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed);
    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);
    void DeleteTemporaryResource(string url);
    string? GetCachedTemporaryResourcePath(string url);

    /// <summary>
    /// AssetsResourcesLoader decodes a texture within the call that starts the load, so a returned
    /// request may already be done; check IsDone before relying on a later Finished event.
    /// </summary>
    ITextureRequest LoadTexture(string resourceIdentifier);
    ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier);
    ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null);
    ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null);
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion);
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null);
    /// <summary>
    /// The format, mip count and linear flag correspond to the values of TextureLoadArgs.
    /// </summary>
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, TextureFormat format, int mipCount, bool linear);
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, TextureFormat format, int mipCount, bool linear, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null);

    /// <summary>
    /// A bundle loads over several frames, so Bundle is normally still null on return and is to be
    /// read once the request has finished.
    /// </summary>
    IBundleRequest LoadBundle(string resourceIdentifier);
    IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier);
    IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null);
    IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null);
    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion);
    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null);

    bool IsBundleUpToDate(string resourceIdentifier);
    bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier);
    void DeleteCachedBundle(string resourceIdentifier);
    void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier);
    void DownloadBundle(string resourceIdentifier);
    void DownloadBundle(string resourceIdentifier, string variantIdentifier);
    void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);
    void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);
}
