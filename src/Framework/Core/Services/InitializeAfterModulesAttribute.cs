/*
 * Holds service names under the older attribute name; it derives straight from Attribute, so a
 * lookup by InitializeAfterServicesAttribute does not return it and a reader must ask for this
 * type too.
 */
namespace Lumora;

/// <summary>Older name of <see cref="InitializeAfterServicesAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = false, Inherited = true)]
public class InitializeAfterModulesAttribute : Attribute
{
    public InitializeAfterModulesAttribute() => ServicesTypeNames = new List<string>();

    public InitializeAfterModulesAttribute(params Type[] types) => ServicesTypeNames = ServiceTypeNames.Of(types);

    /// <summary>
    /// Null and empty names are dropped.
    /// </summary>
    public InitializeAfterModulesAttribute(params string[] typeNames) => ServicesTypeNames = ServiceTypeNames.Of(typeNames);

    public List<string> ServicesTypeNames { get; }
}
