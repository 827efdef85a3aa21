namespace Lumora;

/// <summary>An object told after it was updated in place from a configuration patch.</summary>
public interface IExternalUpdateNotifier
{
    void UpdatedExternally();
}
