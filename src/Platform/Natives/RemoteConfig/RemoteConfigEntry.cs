using Platform.Java;

namespace Platform.Natives.RemoteConfig;

/// <summary>One activated remote value, as <c>getConfigEntries()</c> hands it out: string fields <c>key</c> and <c>value</c>.</summary>
[JavaClassName("com.lumora.firebase.remoteconfig.ConfigEntry")]
public sealed class RemoteConfigEntry
{
    public RemoteConfigEntry(string key, string value)
    {
        this.key = key;
        this.value = value;
    }

#pragma warning disable IDE1006 // Java field names
    public readonly string key;
    public readonly string value;
#pragma warning restore IDE1006
}
