namespace Lumora.Assets.Config;

/// <summary>A server of downloadable resources; the configuration carries its address.</summary>
[Serializable]
public class AssetsServerConfig
{
    /// <summary>Base URL of the server.</summary>
    public string url = string.Empty;
}
