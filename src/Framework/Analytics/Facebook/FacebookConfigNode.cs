/*
 * Configuration node from which FacebookService takes the SDK's start options; a new instance with
 * these defaults is used when the core has none under ConfigKey.
 */
using Lumora.Config;

namespace Lumora.Facebook;

/// <summary>Settings of the social-network SDK.</summary>
public class FacebookConfigNode : ConfigNode
{
    public const string ConfigKey = "facebook";
    public const string DefaultAssetName = "Facebook Config Node";

    public string appId = "";
    public string displayName = "";
    public string clientToken = "";
    /// <summary>
    /// When false, the service's Initialize leaves the SDK alone and InitializeSdk must be called
    /// explicitly.
    /// </summary>
    public bool initializeAutomatically = true;
    public bool cookie = true;
    public bool status = true;
    public bool xfbml;

    public override string Key => ConfigKey;
}
