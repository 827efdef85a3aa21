namespace Lumora.Config;

/// <summary>A node that can bring outdated stored values up to date; used by the tool that writes the configuration file.</summary>
public interface IVersionedConfigNode
{
    /// <summary>True when it changed the node.</summary>
    bool UpgradeVersion();
}
