using Lumora.Config;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>Where the cross-promotion ad server is and which ad units to ask it for.</summary>
public class KestrelConfigNode : ConfigNode, IVersionedConfigNode
{
    public const string ConfigNodeKey = "CrossPromo.Kestrel";

    /// <summary>The ad server's address when the configuration names none; the shipped configuration names one.</summary>
    public const string DefaultServiceUrl = "https://kestrel.tessaro.example/";

    /// <summary>The host document of banner ads when the configuration names none.</summary>
    public const string DefaultBannerHtmlContainer = "https://content.tessaro.example/crosspromo/banner-test.html";

    public string serviceUrl = DefaultServiceUrl;

    [Obsolete("This field is no longer used. Use value from Application Metadata instead.")]
    public string? appStoreId;

    public bool useDifferentAppIdInEditor;
    public string? applicationIdentifier;
    public string editorIdfa = "11122233-0000-0000-0000-000000000000";
    public string bannerHtmlContainer = DefaultBannerHtmlContainer;
    public bool queryForBanners = true;
    public bool queryForEmbeddedSquare = true;
    public bool queryForInterstitials = true;
    public bool queryForRewarded = true;

    public override string Key => ConfigNodeKey;

    /// <summary>A stored default address written with "http" moves to "https".</summary>
    public bool UpgradeVersion()
    {
        const string secure = "https://";
        var current = DefaultServiceUrl;
        if (!current.StartsWith(secure, StringComparison.OrdinalIgnoreCase)) return false;
        var insecure = "http://" + current[secure.Length..];
        if (!string.Equals(serviceUrl, insecure, StringComparison.OrdinalIgnoreCase)) return false;
        serviceUrl = current;
        return true;
    }
}
