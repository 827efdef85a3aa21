/*
 * Reduces its arguments to a list of type names through ServiceTypeNames.Of, so whoever reads the
 * attribute compares names and needs no loaded types.
 */
namespace Lumora;

/// <summary>Soft ordering: the listed services, when registered, start before this one.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = false, Inherited = true)]
public class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute() => ServicesTypeNames = new List<string>();

    /// <summary>
    /// Null entries are skipped; a null array gives an empty list.
    /// </summary>
    public InitializeAfterServicesAttribute(params Type[] types) => ServicesTypeNames = ServiceTypeNames.Of(types);

    public InitializeAfterServicesAttribute(params string[] typeNames) => ServicesTypeNames = ServiceTypeNames.Of(typeNames);

    public List<string> ServicesTypeNames { get; }
}
