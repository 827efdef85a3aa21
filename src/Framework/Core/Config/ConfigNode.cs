using Lumora.Google.Sheets;

namespace Lumora.Config;

/// <summary>
/// A module's settings: one top-level member of the framework configuration, deserialized into
/// this object. At run time nodes are created in memory by the engine's asset factory and never saved.
/// </summary>
public abstract class ConfigNode : global::Veyra.Asset, IExternalUpdateController, IExternalUpdateNotifier
{
    public bool useThisConfig = true;
    public bool isUpToDateWithConfig = true;
    public GoogleSheetsCache googleSheetsCache = new();

    /// <summary>Raised after a configuration patch updated this node in place.</summary>
    public event Action? UpdatedExternally;

    /// <summary>Kept for older code; nodes never raise it.</summary>
    public event Action? ContainerUpdated
    {
        add { }
        remove { }
    }

    /// <summary>The node's key in the configuration document.</summary>
    public abstract string Key { get; }

    public virtual bool SupportsCache => true;

    public virtual bool SupportsGoogleSheets => false;

    public virtual void OnWillSerialize() { }

    public virtual void OnDeserialization(object? sender) { }

    public virtual bool IsValid() => true;

    /// <summary>Corrects the node; true when it changed something.</summary>
    public virtual bool Validate() => false;

    public virtual void OnOwnerContainerUpdated() { }

    public virtual void OnContentExternallyUpdated() { }

    public virtual bool WantsExternalUpdates => true;

    void IExternalUpdateNotifier.UpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}
