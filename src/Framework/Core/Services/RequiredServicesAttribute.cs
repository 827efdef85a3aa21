namespace Lumora;

/// <summary>
/// The services this service needs: each must be registered exactly once, and starts first.
/// An empty list declares that the service needs nothing (it may then start before the configured services).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = false, Inherited = true)]
public class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute() => RequiredServicesTypeNames = new List<string>();

    public RequiredServicesAttribute(params Type[] types) => RequiredServicesTypeNames = ServiceTypeNames.Of(types);

    public RequiredServicesAttribute(params string[] typeNames) => RequiredServicesTypeNames = ServiceTypeNames.Of(typeNames);

    public List<string> RequiredServicesTypeNames { get; }
}
