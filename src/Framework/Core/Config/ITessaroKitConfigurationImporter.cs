namespace Lumora.Config;

/// <summary>Editor import of settings written by an older SDK.</summary>
public interface ITessaroKitConfigurationImporter
{
    string GetValueAndroid(string key);
    string GetValueSamsung(string key);
    string GetValueIos(string key);
    bool ContainsKeyAndroid(string key);
    bool ContainsKeySamsung(string key);
    bool ContainsKeyIos(string key);
}
