using System.Reflection;

namespace Lumora.Utility;

/// <summary>
/// The application's type table (full name to type, first assembly wins), former type names,
/// discovery by base type and instance creation. The table covers every assembly of the
/// application: those shipped beside it are loaded when the table is built, and assemblies
/// loaded later are added as they arrive.
/// </summary>
public static partial class ReflectionUtility
{
    private static readonly object Gate = new();

    /// <summary>
    /// Types of the table (or of <paramref name="customAssembly"/>) that inherit or implement
    /// <paramref name="baseType"/>, concrete classes only unless asked, minus those deriving from
    /// any of <paramref name="excludingDerivingFrom"/>.
    /// </summary>
    public static List<Type> GetInheritingTypes(Type baseType, bool includeAbstract = false, bool includeInterfaces = false,
        Assembly? customAssembly = null, Type[]? excludingDerivingFrom = null, bool includeBaseType = false)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        IEnumerable<Type> candidates = customAssembly is not null ? SafeGetTypes(customAssembly) : GetAllTypes();
        var result = new List<Type>();
        foreach (var type in candidates)
        {
            if (type == baseType && !includeBaseType) continue;
            if (type.IsInterface) { if (!includeInterfaces) continue; }
            else if (type.IsAbstract && !includeAbstract) continue;
            if (!InheritsOrImplements(type, baseType)) continue;
            if (excludingDerivingFrom is not null && excludingDerivingFrom.Any(ex => ex is not null && InheritsOrImplements(type, ex))) continue;
            result.Add(type);
        }
        return result;
    }

    /// <summary>An instance of <paramref name="type"/>: engine assets through the engine's factory, others through the matching constructor.</summary>
    public static object? CreateInstance(Type? type, params object?[]? args)
    {
        if (type is null) return null;
        if (typeof(global::Veyra.Asset).IsAssignableFrom(type)) return global::Veyra.Asset.Create(type);
        if (args is null || args.Length == 0) return Activator.CreateInstance(type, nonPublic: true);
        return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
    }

    public static object? CreateInstance(string typeFullName, params object?[]? args) =>
        CreateInstance(GetTypeIncludingFormerNames(typeFullName), args);
}
