/*
 * Wraps a known class, so ServiceType is never null here and the inherited code can attempt
 * creation without consulting any configuration.
 */
using System.Reflection;

namespace Lumora.Initialization;

/// <summary>An entry for a discovered service class, registered under its marked interface (or itself).</summary>
public class TypeCoreServiceInitializer<TService> : CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    private readonly Type _serviceType;
    private readonly Type _identifyingType;

    public TypeCoreServiceInitializer(Type serviceType)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        _serviceType = serviceType;
        // The mark must sit on the interface itself; GetInterfaces guarantees no order, so the
        // result is predictable only with a single marked interface.
        _identifyingType = serviceType.GetInterfaces().FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) ?? serviceType;
    }

    public override Type ServiceType => _serviceType;

    public override Type ServiceIdentifyingType => _identifyingType;
}
