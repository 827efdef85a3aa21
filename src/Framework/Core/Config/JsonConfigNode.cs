using Lumora.Utility;

namespace Lumora.Config;

/// <summary>A configuration node that is a plain object; its key is its type name with assembly.</summary>
public abstract class JsonConfigNode : IExternalUpdateController, IExternalUpdateNotifier
{
    /// <summary>Raised after a configuration patch updated this node in place.</summary>
    public event Action? UpdatedExternally;

    public virtual bool WantsExternalUpdates => true;

    public static string GetConfigKey(Type type) => GetTypeName(type);

    /// <summary>The full type name, a comma, a blank and the assembly's simple name.</summary>
    public static string GetTypeName(Type type) => ReflectionUtility.GetTypeNameWithAssembly(type);

    public virtual void OnContentExternallyUpdated() { }

    void IExternalUpdateNotifier.UpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}
