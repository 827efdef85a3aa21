/*
 * Turns a parsed property tree into an object of a requested type. Read settles the type, letting
 * a type named in the data narrow the request, then passes the tree to the array, list, dictionary
 * or field routine; these convert leaves with ParseValue and call Read again for child trees.
 * Read's private Refused marker is interpreted by its caller: a field keeps its value, a
 * dictionary entry is dropped, an array element or the root becomes the default. One
 * DeserializationArgs runs through the recursion with the field cache and the current depth.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.Serialization;
using Lumora.Utility;

namespace Lumora.Serialization.Json;

/// <summary>Type-directed JSON reader: fills objects from property trees through their selected fields.</summary>
public static class JsonDeserializer
{
    // Returned by Read for a value whose named type was refused: the owner keeps what it had.
    private static readonly object Refused = new();

    /// <summary>
    /// The object read from <paramref name="tree"/> as <paramref name="type"/>. A "core_InstanceType"
    /// in the data is used only when it is assignable to <paramref name="type"/>; any other named type
    /// is refused with an error and the type's default is returned.
    /// </summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? tree, DeserializationArgs? args = null)
    {
        var value = Read(type, tree, args ?? new DeserializationArgs());
        // The marker must not leave this class. Read returns it only after checking a non-null
        // type, so type! holds here.
        return ReferenceEquals(value, Refused) ? ReflectionUtility.GetDefaultValue(type!) : value;
    }

    /// <summary>
    /// The order of the tests matters: the named type replaces the requested one first, so the
    /// later branches see the final type.
    /// </summary>
    private static object? Read(Type? type, PropertyTree? tree, DeserializationArgs args)
    {
        if (tree is null)
        {
            Exceptions.Throw(new ArgumentNullException("propertyTree", "Property tree cannot be null"));
            return null;
        }

        var instanceTypeName = tree.GetProperty(JsonSerializer.InstanceTypeKey, null);
        if (!string.IsNullOrEmpty(instanceTypeName))
        {
            // A name that resolves to no type is ignored, and reading goes on with the requested
            // type.
            var named = ReflectionUtility.GetTypeIncludingFormerNames(instanceTypeName);
            if (named is not null)
            {
                // A caller asking for a PropertyTree gets the data untouched, type name included,
                // and can turn it into an object later.
                if (type == typeof(PropertyTree) && !typeof(PropertyTree).IsAssignableFrom(named)) return tree;
                // Data (remote patches among it) must not make the reader create just any type.
                if (type is not null && !(Nullable.GetUnderlyingType(type) ?? type).IsAssignableFrom(named))
                {
                    var message = string.Format("The type '{0}' named in the data is not a '{1}'; it is refused and the default kept.", instanceTypeName, type.FullName);
                    if (args.throwOnRefusedType) throw new JsonTypeRefusedException(message);
                    Log.Error(message);
                    return Refused;
                }
                // From here the more specific type rules: a field declared as an interface is
                // built as the class named in the data.
                type = named;
            }
        }

        if (type is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(type), "Type cannot be null when deserializing object"));
            return null;
        }

        // With plain object requested, the layout decides: a sequential tree becomes object[],
        // another a string-keyed dictionary. Leaves stay text, so {"a":1,"b":{"c":2}} gives "a" as
        // the string "1" and "b" as a nested dictionary.
        if (type == typeof(object))
            return tree.HasSequentialLayout ? ReadArray(typeof(object), tree, args) : ReadDictionary(typeof(Dictionary<string, object>), tree, args);
        // The same tree object is handed out, not a copy, so later changes to it show in both
        // places.
        if (typeof(PropertyTree).IsAssignableFrom(type) && type.IsInstanceOfType(tree)) return tree;

        // IsScalarType does not recognise nullable types, so the wrapper has to come off before
        // the scalar tests.
        if (Nullable.GetUnderlyingType(type) is { } underlying) type = underlying;
        // A scalar that carries its type is stored as a small object with the type name and a
        // value leaf. For a named System.Int32 with the value 5, this path returns the int 5.
        var valueLeaf = tree.GetProperty(JsonSerializer.InstanceValueKey);
        if (valueLeaf is not null && IsScalarType(type))
            return ParseValue(valueLeaf.storedValue, JsonProperty.KindOf(valueLeaf), type, JsonSerializer.InstanceValueKey);
        // An object or array arrived where a single value was expected, and it has no value leaf
        // to take.
        if (IsScalarType(type))
        {
            Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", type.Name, JsonText.Escape(Json.GetJsonFromPropertyTree(tree)));
            return ReflectionUtility.GetDefaultValue(type);
        }

        if (type.IsArray) return ReadArray(type.GetElementType()!, tree, args);
        // Dictionaries are kept out of the list path so that they reach FillDictionary below.
        if (ReflectionUtility.IsListOrArray(type) && !ReflectionUtility.IsDictionary(type)) return ReadList(type, tree, args);

        // An interface cannot be instantiated, so IDictionary<string, int> is built as
        // Dictionary<string, int>.
        if (type.IsInterface && ReflectionUtility.IsDictionary(type))
            type = typeof(Dictionary<,>).MakeGenericType(type.GetGenericArguments());

        // The count lives in args because nested Read calls share it. The finally block below
        // lowers it on a throw or early return too, so the same args can serve another read.
        if (args.depth >= JsonParser.MaxDepth) throw new InvalidJsonFormatException("Nesting deeper than " + JsonParser.MaxDepth + " levels is not supported.");
        args.depth++;
        try
        {
            var instance = ReflectionUtility.CreateInstance(type);
            if (instance is null) return null;
            if (instance is ICustomJsonSerialization custom)
            {
                // A type with its own JSON format takes precedence over dictionary and field
                // filling.
                custom.Deserialize(tree);
            }
            else if (ReflectionUtility.IsDictionary(type))
            {
                FillDictionary(instance, type, tree, args);
            }
            else
            {
                FillFields(instance, type, tree, args);
            }
            (instance as IDeserializationCallback)?.OnDeserialization(null);
            return instance;
        }
        finally
        {
            args.depth--;
        }
    }

    /// <summary>
    /// Fields without a matching key keep what construction gave them, and unknown keys are
    /// skipped. The instance is passed as object, so a struct is filled inside its box and the
    /// caller sees the changes.
    /// </summary>
    private static void FillFields(object instance, Type type, PropertyTree tree, DeserializationArgs args)
    {
        var fields = JsonUtility.GetJsonFields(type, args.ignoreFieldAttributesTypes, args.fieldCache);
        // By index: trees fresh from the reader are read without building their maps.
        var leafCount = tree.PropertyCount;
        // Leaves are set before child trees, so if both name the same field, the child tree's
        // value stays.
        for (var k = 0; k < leafCount; k++)
        {
            var text = tree.GetPropertyTextAt(k, out var key, out var kind, out _);
            var field = FindField(fields, key);
            if (field is null) continue;
            var fieldType = field.Field.FieldType;
            var value = ParseValue(text, kind, fieldType, field.Field.Name);
            field.Field.SetValue(instance, value);
        }
        var childCount = tree.PropertyTreeCount;
        for (var k = 0; k < childCount; k++)
        {
            var (key, child) = tree.GetPropertyTreeAt(k);
            var field = FindField(fields, key);
            if (field is null) continue;
            var value = Read(field.Field.FieldType, child, args);
            // Skipping SetValue is what keeps the field's constructed value after a refusal.
            if (ReferenceEquals(value, Refused)) continue;
            // SetValue would throw on a value of the wrong type; the mismatch is logged instead
            // and the default stored.
            if (value is not null && !field.Field.FieldType.IsInstanceOfType(value))
            {
                Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", field.Field.Name, Json.GetJsonFromPropertyTree(child));
                value = ReflectionUtility.GetDefaultValue(field.Field.FieldType);
            }
            field.Field.SetValue(instance, value);
        }
    }

    /// <summary>
    /// Field names win over aliases: if one field is named B and another has the alias B, the key B
    /// goes to the field named B.
    /// </summary>
    private static JsonFieldInfo? FindField(JsonFieldInfo[] fields, string key)
    {
        foreach (var f in fields)
            if (f.Field.Name == key) return f;
        foreach (var f in fields)
            if (f.Alias == key) return f;
        return null;
    }

    /// <summary>
    /// An array's length is fixed at creation, so the elements are collected first.
    /// </summary>
    private static Array ReadArray(Type elementType, PropertyTree tree, DeserializationArgs args)
    {
        var items = ReadElements(elementType, tree, args);
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    /// <summary>
    /// An interface or abstract request gets a List of the element type, so IList&lt;int&gt;
    /// becomes List&lt;int&gt;. The result is null when the created object is not a non-generic
    /// IList.
    /// </summary>
    private static object? ReadList(Type type, PropertyTree tree, DeserializationArgs args)
    {
        var elementType = ReflectionUtility.GetArrayTypeElementType(type) ?? typeof(object);
        var concrete = type.IsInterface || type.IsAbstract ? typeof(List<>).MakeGenericType(elementType) : type;
        if (ReflectionUtility.CreateInstance(concrete) is not IList list) return null;
        foreach (var item in ReadElements(elementType, tree, args)) list.Add(item);
        return list;
    }

    private static List<object?> ReadElements(Type elementType, PropertyTree tree, DeserializationArgs args)
    {
        var items = new List<object?>(tree.PropertyCount + tree.PropertyTreeCount);
        for (var k = 0; k < tree.PropertyCount; k++)
        {
            var text = tree.GetPropertyTextAt(k, out var key, out var kind, out _);
            items.Add(ParseValue(text, kind, elementType, key));
        }
        for (var k = 0; k < tree.PropertyTreeCount; k++)
        {
            var item = Read(elementType, tree.GetPropertyTreeAt(k).Value, args);
            // A refused element still takes its slot, so the number of elements matches the data.
            items.Add(ReferenceEquals(item, Refused) ? ReflectionUtility.GetDefaultValue(elementType) : item);
        }
        return items;
    }

    private static object ReadDictionary(Type type, PropertyTree tree, DeserializationArgs args)
    {
        var instance = ReflectionUtility.CreateInstance(type)!;
        FillDictionary(instance, type, tree, args);
        return instance;
    }

    /// <summary>
    /// Entries are added to whatever the instance already holds.
    /// </summary>
    private static void FillDictionary(object instance, Type type, PropertyTree tree, DeserializationArgs args)
    {
        // The type itself is appended because GetInterfaces does not include it. First throws when
        // no generic IDictionary is found.
        var dictionaryInterface = type.GetInterfaces().Append(type)
            .First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        var arguments = dictionaryInterface.GetGenericArguments();
        var keyType = arguments[0];
        var valueType = arguments[1];
        // Writing through the indexer makes a repeated key overwrite the earlier entry, where Add
        // would throw.
        var set = dictionaryInterface.GetProperty("Item")!;
        void Put(string key, object? value)
        {
            // Keys go through the same conversion as values: "1" becomes the int 1 for an
            // int-keyed dictionary. A key that converts to null is dropped, since a Dictionary
            // rejects null keys.
            var parsedKey = ParseValue(key, JsonObjectType.String, keyType, key);
            if (parsedKey is null) return;
            set.SetValue(instance, value, new[] { parsedKey });
        }
        // By index, like the fields: a tree fresh from the reader needs no maps or leaf objects for this.
        for (var k = 0; k < tree.PropertyCount; k++)
        {
            var text = tree.GetPropertyTextAt(k, out var key, out var kind, out _);
            Put(key, ParseValue(text, kind, valueType, key));
        }
        for (var k = 0; k < tree.PropertyTreeCount; k++)
        {
            var (key, child) = tree.GetPropertyTreeAt(k);
            var value = Read(valueType, child, args);
            if (!ReferenceEquals(value, Refused)) Put(key, value);
        }
    }

    /// <summary>
    /// Types whose value must come from a leaf. Read uses this to choose between parsing a value
    /// and building an object.
    /// </summary>
    private static bool IsScalarType(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(TimeSpan);

    /// <summary>
    /// Converts a leaf's text into <paramref name="type"/>. Text that does not parse is logged and
    /// gives the type's zero value.
    /// </summary>
    public static object? ParseValue(string? text, JsonObjectType kind, Type type, string fieldName)
    {
        // The text null counts as no value whatever its kind, and gives the default without a log
        // entry.
        if (text is null || text == "null") return ReflectionUtility.GetDefaultValue(type);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // The instance check catches TryParse's raw-text fallback: for a class-typed field with
        // the leaf 5, TryParse succeeds with the string "5", which does not fit, so it is logged
        // and the default returned.
        if (TryParse(text, kind, target, out var value) && (value is null || type.IsInstanceOfType(value) || target.IsInstanceOfType(value)))
            return value;
        Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", fieldName, text);
        return ReflectionUtility.GetDefaultValue(type);
    }

    private static bool TryParse(string text, JsonObjectType kind, Type type, out object? value)
    {
        // The invariant culture keeps "1.5" from being read differently under a locale with a
        // decimal comma.
        var inv = CultureInfo.InvariantCulture;
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles any = NumberStyles.Any;
        value = null;
        // The kind is not looked at, so an unquoted 5 read into a string gives "5".
        if (type == typeof(string)) { value = text; return true; }
        // Enums must be handled before the switch, because GetTypeCode reports an enum's
        // underlying integer type and the result would be a plain number.
        if (type.IsEnum) return TryParseEnum(text, type, out value);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
                if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
                return false;
            case TypeCode.Char:
                // Chars are written as their code, so an unquoted number is a code even when it is one digit.
                if (text.Length == 1 && kind != JsonObjectType.Number) { value = text[0]; return true; }
                // Longer text is taken as a code, so "65" gives A; 70000 exceeds ushort and fails.
                if (ushort.TryParse(text, integer, inv, out var code)) { value = (char)code; return true; }
                return false;
            // The integer cases accept neither fractions nor values out of range: "1.5" fails for
            // int, and "300" fails for byte.
            case TypeCode.SByte: { var ok = sbyte.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.Byte: { var ok = byte.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.Int16: { var ok = short.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.UInt16: { var ok = ushort.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.Int32: { var ok = int.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.UInt32: { var ok = uint.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.Int64: { var ok = long.TryParse(text, integer, inv, out var v); value = v; return ok; }
            case TypeCode.UInt64: { var ok = ulong.TryParse(text, integer, inv, out var v); value = v; return ok; }
            // NumberStyles.Any also allows exponents and group separators, so "1e3" and "1,000"
            // both give 1000.
            case TypeCode.Single: { var ok = float.TryParse(text, any, inv, out var v); value = v; return ok; }
            case TypeCode.Double: { var ok = double.TryParse(text, any, inv, out var v); value = v; return ok; }
            case TypeCode.Decimal: { var ok = decimal.TryParse(text, any, inv, out var v); value = v; return ok; }
            // Text with a zone or offset is converted to local time; without one the Kind is
            // Unspecified.
            case TypeCode.DateTime: { var ok = DateTime.TryParse(text, inv, DateTimeStyles.None, out var v); value = v; return ok; }
        }
        // TimeSpan has no type code of its own, so it is tested here. A bare "5" means five days.
        if (type == typeof(TimeSpan)) { var ok = TimeSpan.TryParse(text, inv, out var v); value = v; return ok; }
        // Anything else gets the raw text of scalar leaves.
        value = kind is JsonObjectType.String or JsonObjectType.Number or JsonObjectType.Boolean ? text : null;
        // Success with a null value is deliberate for other kinds of leaf: ParseValue returns that
        // null without logging.
        return true;
    }

    private static bool TryParseEnum(string text, Type type, out object? value)
    {
        value = null;
        // Numbers are tried first and need not match a defined member, which lets combined flags
        // such as 3 through.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            value = Enum.ToObject(type, number);
            return true;
        }
        // Names are case-sensitive: "red" does not match Red.
        if (Enum.IsDefined(type, text))
        {
            value = Enum.Parse(type, text, ignoreCase: false);
            return true;
        }
        // Flag combinations are written as "A, B"; every part must be a defined name.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // Checking the parts first means Enum.Parse is not reached with an unknown name, on which
        // it would throw.
        if (parts.Length > 1 && parts.All(p => p.Length > 0 && Enum.IsDefined(type, p)))
        {
            value = Enum.Parse(type, text, ignoreCase: false);
            return true;
        }
        return false;
    }
}
