/*
 * Picks the implementation type once, in the constructor, so later changes to the configuration
 * tree don't alter the entry. The inherited CreateServiceInstance reads the result through
 * ServiceType. When it is null, no instance is created and InitializeService reports false to its
 * callback.
 */
using System.Reflection;
using Lumora.Utility;

namespace Lumora.Initialization;

/// <summary>
/// An entry for a service interface whose implementation the configuration names (at the path of
/// its <see cref="ServiceTypeKeyAttribute"/>), falling back to the attribute's default type.
/// </summary>
public class TypeConfigurableCoreServiceInitializer<TService> : CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    private readonly Type _identifyingType;
    private readonly Type? _serviceType;

    public TypeConfigurableCoreServiceInitializer(Type serviceIdentifyingType, PropertyTree? config)
    {
        _identifyingType = serviceIdentifyingType ?? throw new ArgumentNullException(nameof(serviceIdentifyingType));
        // Must follow the assignment above, because Resolve reads the attribute from
        // _identifyingType.
        _serviceType = Resolve(config);
    }

    public Type TypeDefiningAttributeType => typeof(ServiceTypeKeyAttribute);

    public override Type? ServiceType => _serviceType;

    public override Type ServiceIdentifyingType => _identifyingType;

    private Type? Resolve(PropertyTree? config)
    {
        var key = _identifyingType.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
        if (key is null)
        {
            Log.ErrorFormat("Cannot Initialize Service of type {0}. No 'ServiceTypeKeyAttribute' found on it.", _identifyingType.FullName);
            return null;
        }
        // TypeKey may be a '/' path: "a/b/c" goes through children a and b to leaf c. A null tree,
        // a missing leaf or an empty text leads to DefaultType below.
        var name = string.IsNullOrEmpty(key.TypeKey) ? null : config?.GetProperty(key.TypeKey, null);
        if (string.IsNullOrEmpty(name)) name = key.DefaultType;
        if (string.IsNullOrEmpty(name)) return null;
        var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
        if (type is null)
            Log.ErrorFormat("The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", name);
        return type;
    }
}
