namespace Lumora.Config;

/// <summary>Editor-side settings added to another module's node.</summary>
public abstract class ConfigNodeExtension
{
    /// <summary>The node type this extension adds to.</summary>
    public abstract Type ExtendedType { get; }

    public abstract void MergeTo(ConfigNode node);
}
