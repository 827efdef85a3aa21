namespace Lumora;

/// <summary>
/// On a service interface: the configuration path ('/' separated) whose value names the
/// implementation, and the implementation used when the configuration has none.
/// </summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public class ServiceTypeKeyAttribute : Attribute
{
    public ServiceTypeKeyAttribute(string typeKey, string defaultType = "")
    {
        TypeKey = typeKey;
        DefaultType = defaultType ?? string.Empty;
    }

    public string TypeKey { get; }

    public string DefaultType { get; }
}
