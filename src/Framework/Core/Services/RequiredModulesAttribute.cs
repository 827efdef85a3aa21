/*
 * Keeps required service names under the older attribute name, as a separate Attribute subclass
 * that a lookup by RequiredServicesAttribute does not return.
 */
namespace Lumora;

/// <summary>Older name of <see cref="RequiredServicesAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = false, Inherited = true)]
public class RequiredModulesAttribute : Attribute
{
    /// <summary>
    /// An empty list here is still a declaration, distinct from having no attribute.
    /// </summary>
    public RequiredModulesAttribute() => RequiredServicesTypeNames = new List<string>();

    public RequiredModulesAttribute(params Type[] types) => RequiredServicesTypeNames = ServiceTypeNames.Of(types);

    public RequiredModulesAttribute(params string[] typeNames) => RequiredServicesTypeNames = ServiceTypeNames.Of(typeNames);

    public List<string> RequiredServicesTypeNames { get; }
}
