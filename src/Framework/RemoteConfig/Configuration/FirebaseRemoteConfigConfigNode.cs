using Lumora.Config;

namespace Lumora.Firebase.Configuration;

/// <summary>Remote configuration settings: which remote value holds the framework configuration patch.</summary>
public class FirebaseRemoteConfigConfigNode : ConfigNode
{
    public const string ConfigKey = "core_firebaseRemoteConfig";
    public const string DefaultAssetName = "Firebase Remote Config Config Node";
    public const string DefaultCoreDiffKey = "CORE_CONFIG_DIFF";

    // Editor and web builds only.
    public RemoteConfigEditorMode remoteConfigEditorMode = RemoteConfigEditorMode.Disabled;
    public string appId = "";
    public string apiKey = "";
    public string projectId = "";

    /// <summary>The remote key whose value is the framework configuration patch.</summary>
    public string coreDiffKey = DefaultCoreDiffKey;

    public override string Key => ConfigKey;
}
