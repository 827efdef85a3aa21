/*
 * Classifies types by reflection alone, with no shared state and so no need for Gate.
 * InheritsOrImplements is the filter behind GetInheritingTypes; the collection tests compare
 * generic definitions, since a constructed type such as List<int> is not equal to List<>. A null
 * type gives false, null or an empty list, except in GetDefaultValue, which throws.
 */
using System.Collections;
using System.Reflection;

namespace Lumora.Utility;

// Questions about a type: inheritance, collections, fields and default values.
public static partial class ReflectionUtility
{
    /// <summary>True when <paramref name="baseType"/> is assignable from <paramref name="checkedType"/>, or is a generic definition that it constructs.</summary>
    public static bool InheritsOrImplements(Type checkedType, Type baseType)
    {
        if (checkedType is null || baseType is null) return false;
        // A type is assignable from itself, so equal types give true; GetInheritingTypes sorts out
        // the base type on its own.
        if (baseType.IsAssignableFrom(checkedType)) return true;
        if (!baseType.IsGenericTypeDefinition) return false;
        // IsAssignableFrom does not match an open definition with its constructed forms. For a
        // class derived from List<int> and the base List<>, the second step of this walk finds
        // List<int>, whose definition matches.
        for (var t = checkedType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType) return true;
        // Interfaces are not on the BaseType chain and need their own search.
        if (baseType.IsInterface)
            foreach (var i in checkedType.GetInterfaces())
                if (i.IsGenericType && i.GetGenericTypeDefinition() == baseType) return true;
        return false;
    }

    /// <summary>Instance fields declared by <paramref name="t"/> in declaration order, then those of its bases up to the root.</summary>
    public static List<FieldInfo> GetAllFieldsForType(Type? t)
    {
        var fields = new List<FieldInfo>();
        // DeclaredOnly makes each level yield its own fields: inherited ones do not appear twice,
        // and private fields of bases are found when the walk reaches them.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // GetFields promises no order, so the metadata token supplies it within each level.
        for (var current = t; current is not null; current = current.BaseType)
            fields.AddRange(current.GetFields(flags).OrderBy(f => f.MetadataToken));
        return fields;
    }

    public static bool IsListOrArray(Type type)
    {
        if (type is null) return false;
        if (type.IsArray) return true;
        // A non-generic class gives false even if it derives from List<int>.
        if (!type.IsGenericType) return false;
        // GetInterfaces leaves out the type itself, so an interface is tested directly. This path
        // also accepts ICollection<int> or IEnumerable<int>, whereas a class must implement
        // IList<>.
        if (type.IsInterface && IsGenericListInterface(type.GetGenericTypeDefinition())) return true;
        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
    }

    public static bool IsDictionary(Type type)
    {
        if (type is null || !type.IsGenericType) return false;
        // Needed for IDictionary<,> itself, which its own GetInterfaces does not list.
        if (type.IsInterface && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return true;
        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
    }

    /// <summary>An array's element type or a list's type argument.</summary>
    public static Type? GetArrayTypeElementType(Type type)
    {
        if (type is null) return null;
        if (type.IsArray) return type.GetElementType();
        // Takes the first type argument without testing for a list: Dictionary<string, int> gives
        // string. Check with IsListOrArray first where that matters.
        if (type.IsGenericType) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Null for reference types, the zero value for public, non-generic value types.</summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsValueType) return null;
        // An open value type has no instance to create.
        if (type.ContainsGenericParameters)
        {
            Exceptions.Throw(new ArgumentException(string.Format("The supplied value type <{0}> contains generic parameters, so the default value cannot be retrieved", type)));
            return null;
        }
        if (!type.IsVisible)
        {
            Exceptions.Throw(new ArgumentException(string.Format("The supplied value type <{0}> is not a publicly-visible type, so the default value cannot be retrieved", type)));
            return null;
        }
        // The result is boxed; for a Nullable<T> it is null.
        return Activator.CreateInstance(type);
    }

    /// <summary>
    /// Expects an open definition, as equality with a constructed type would fail.
    /// </summary>
    private static bool IsGenericListInterface(Type definition) =>
        definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)
        || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>);

    /// <summary>
    /// Dictionary&lt;,&gt; implements the non-generic IDictionary as well, so the second test is
    /// what leaves it out. Hashtable passes.
    /// </summary>
    internal static bool IsNonGenericDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type) && !IsDictionary(type);
}
