using Lumora.Config;
using Lumora.Privacy;

namespace Lumora.AdvertisingId.Configuration;

/// <summary>Values an editor-side advertising-identifier service answers with; the Android service does not read them.</summary>
public class AdvertisingIdConfigNode : ConfigNode
{
    public const string ConfigKey = "advertising_id";
    public const string DefaultAssetName = "Advertising ID Config Node";

    public bool maskAdvertisingIdConsentValueWhenNotRequired = true;
    public ConsentStatus editorAdvertisingIdConsentStatus = ConsentStatus.Granted;
    [DontSerializeToConfig]
    public string editorAdvertisingId = Guid.NewGuid().ToString("D");

    public override string Key => ConfigKey;
}
