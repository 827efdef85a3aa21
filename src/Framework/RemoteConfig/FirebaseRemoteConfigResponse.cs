namespace Lumora.Firebase;

/// <summary>Remote values as the web build's bridge delivers them.</summary>
public class FirebaseRemoteConfigResponse
{
    public Dictionary<string, string> entries = new();
}
