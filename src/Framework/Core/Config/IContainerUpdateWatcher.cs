namespace Lumora.Config;

/// <summary>An object deserialized from the configuration that wants to know when the document changed.</summary>
public interface IContainerUpdateWatcher
{
    void OwnerContainerUpdated();
}
