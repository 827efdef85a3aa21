using Lumora;
using Lumora.Firebase;
using Veyra;

namespace Tessaro.Pocket;

public partial class Mivra
{
    /// <summary>The built-in text resource that holds the SDK's local configuration.</summary>
    public const string LocalConfigurationPath = "Android/AndroidConfiguration";

    /// <summary>
    /// Reads the local configuration into <see cref="configuration"/>: its root dictionary, or none when the
    /// resource is missing, malformed or not a dictionary at the root.
    /// </summary>
    internal void LoadConfiguration()
    {
        configuration = null;
        var text = TextResources.Load(LocalConfigurationPath);
        if (text is null)
        {
            Log.Warning("Mivra :: LoadConfiguration :: no local configuration at " + LocalConfigurationPath);
            return;
        }
        try
        {
            if (PropertyList.Parse(text) is Dictionary<string, object> root) configuration = root;
            else Log.Warning("Mivra :: LoadConfiguration :: the local configuration's root is not a dictionary");
        }
        catch (PropertyListException e)
        {
            Log.Error("Mivra :: LoadConfiguration :: " + e.Message);
        }
    }

    /// <summary>The text form of a local configuration value, or "" when there is none.</summary>
    public static string GetLocalParameter(string key)
    {
        if (wasDestroyed) return "";
        var config = instance?.configuration;
        if (config is null || key is null || !config.TryGetValue(key, out var value)) return "";
        return PropertyList.TextOf(value);
    }

    /// <summary>The loaded remote value, or "" when the service is missing, nothing is loaded yet or the key is absent.</summary>
    public static string GetRemoteParameter(string key)
    {
        var service = Core.GetService<IFirebaseRemoteConfigService>();
        if (service is null || !service.IsRemoteConfigLoaded || key is null) return "";
        return service.RemoteConfig.TryGetValue(key, out var value) && value is not null ? value : "";
    }

    /// <summary>The remote value when it is not empty, else the local one, else "".</summary>
    public static string GetParameter(string key)
    {
        var remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }
}
