/*
 * Turns an object graph into JSON text, appending to the one StringBuilder held by the args.
 * WriteValue is the hub: it writes the key, then tries a scalar, a property tree or custom text, a
 * dictionary, an array, a sequence and at last an object through its fields. Containers call back
 * into it for their members. The path and depth in the args change on the way in and are put back
 * on the way out, so one args instance can serve only one write at a time.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Lumora.Utility;

namespace Lumora.Serialization.Json;

/// <summary>Type-directed JSON writer: objects through their selected fields.</summary>
public static class JsonSerializer
{
    /// <summary>
    /// Written as the first member of an object whose type is encoded, ahead of its fields.
    /// </summary>
    public const string InstanceTypeKey = "core_InstanceType";
    /// <summary>
    /// Needed only for encoded scalars, which have no fields to stand beside the type name.
    /// </summary>
    public const string InstanceValueKey = "core_InstanceValue";

    /// <summary>Objects nested deeper than this (usually a reference cycle) are written as null with an error.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Returns the whole buffer: text already in a builder passed through args comes back in front
    /// of the new value.
    /// </summary>
    public static string Serialize(object? value, JsonSerializationArgs? args = null)
    {
        args ??= new JsonSerializationArgs();
        WriteValue(value, null, null, args);
        return args.builder.ToString();
    }

    /// <summary>Writes <paramref name="value"/> (with its member key when given) into <paramref name="args"/>' buffer.</summary>
    public static void WriteValue(object? value, JsonFieldInfo? field, string? key, JsonSerializationArgs args) =>
        WriteValue(value, field, key, args, element: false);

    // For elements of a collection field the element type decides whether types are encoded.
    private static void WriteValue(object? value, JsonFieldInfo? field, string? key, JsonSerializationArgs args, bool element)
    {
        var sb = args.builder;
        // Here value is ignored and the data provider is asked by path instead, which is why this
        // comes before the null test. Elements of such a field skip the branch and are written
        // from their own value.
        if (field is not null && field.IsGenericObject && !element)
        {
            var data = args.dataProvider?.GetGenericData(args.currentPath);
            if (data is null) Log.ErrorFormat("Could not serialize generic data of the {0}", args.currentPath);
            WriteKey(sb, key);
            if (data is null) sb.Append("null");
            else WriteObject(data, true, args);
            return;
        }

        // From here on the key is in the buffer, so every path below must append exactly one
        // value, if only null.
        WriteKey(sb, key);
        if (value is null)
        {
            sb.Append("null");
            return;
        }

        var asString = field?.AsString ?? false;
        // Without a field, as for the root or a dictionary's values, nothing is encoded here; a
        // class can still ask for it by its attribute further down.
        var encode = field is not null && (element ? field.EncodeElementType : field.EncodeType);
        // Scalars must go first: a string is also IEnumerable and would otherwise end up as an
        // array of characters.
        if (TryWriteScalar(sb, value, asString, encode)) return;

        switch (value)
        {
            case PropertyTree tree:
                JsonText.WriteTree(sb, tree);
                return;
            case ICustomJsonSerialization custom:
                // Appended without quoting or checking, so the returned text has to be a complete
                // JSON value.
                sb.Append(custom.Serialize());
                return;
        }

        var type = value.GetType();
        // Tested before counting up: the root enters at depth 0, so 256 nested containers are
        // written and the next one becomes null.
        if (args.depth >= MaxDepth)
        {
            Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, type, key);
            sb.Append("null");
            return;
        }
        args.depth++;
        try
        {
            // Dictionaries and arrays are enumerable too, so both are tested before the general
            // sequence; otherwise a dictionary would become an array of pairs and a
            // multi-dimensional array would be flattened.
            if (value is IDictionary || ReflectionUtility.IsDictionary(type))
            {
                WriteDictionary(value, type, args);
                return;
            }
            if (value is Array array)
            {
                WriteArray(array, field, args);
                return;
            }
            if (value is IEnumerable enumerable)
            {
                WriteSequence(enumerable, field, args);
                return;
            }
            WriteObject(value, encode || type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true), args);
        }
        finally
        {
            // Must run on exceptions as well: WriteObject swallows a field's failure and goes on,
            // and a count left too high would bring the limit closer for the remaining fields.
            args.depth--;
        }
    }

    /// <summary>
    /// A null key means no member name, as for the root and array elements; an empty string is a
    /// real key and gives "": in the text.
    /// </summary>
    private static void WriteKey(System.Text.StringBuilder sb, string? key)
    {
        if (key is null) return;
        JsonText.AppendQuoted(sb, key);
        sb.Append(':');
    }

    /// <summary>
    /// Returns false with the buffer untouched when value is no scalar, so the caller can try the
    /// other forms. With encode, an int 5 becomes an object holding its type name and, under
    /// core_InstanceValue, 5; strings stay bare even then.
    /// </summary>
    private static bool TryWriteScalar(System.Text.StringBuilder sb, object value, bool asString, bool encode)
    {
        if (!IsScalar(value)) return false;
        if (encode && value is not string)
        {
            // A scalar held by an abstract or interface-typed field keeps its type beside the value.
            sb.Append('{');
            JsonText.AppendQuoted(sb, InstanceTypeKey);
            sb.Append(':');
            JsonText.AppendQuoted(sb, ReflectionUtility.GetTypeNameWithAssembly(value.GetType()));
            sb.Append(',');
            JsonText.AppendQuoted(sb, InstanceValueKey);
            sb.Append(':');
            WriteScalar(sb, value, asString);
            sb.Append('}');
            return true;
        }
        WriteScalar(sb, value, asString);
        return true;
    }

    /// <summary>
    /// IsPrimitive covers bool, char and the integer and floating-point types, but not string,
    /// decimal, enums, DateTime or TimeSpan, so those are named.
    /// </summary>
    internal static bool IsScalar(object value) =>
        value is string or bool or char or Enum or DateTime or TimeSpan or decimal
        || value.GetType().IsPrimitive;

    private static void WriteScalar(System.Text.StringBuilder sb, object value, bool asString)
    {
        // Case order matters: enums, dates, time spans and non-finite numbers are IFormattable too
        // and must be caught before that general case.
        switch (value)
        {
            case string s:
                JsonText.AppendQuoted(sb, s);
                return;
            case Enum e:
                // The name is used when either the field or the enum type asks for it. Otherwise
                // the value is first converted to its underlying type, because converting the enum
                // itself to text would give the name again: DayOfWeek.Tuesday is written as
                // "Tuesday" or as 2.
                if (asString || e.GetType().IsDefined(typeof(SerializeToJsonAsStringAttribute), false)) JsonText.AppendQuoted(sb, e.ToString());
                else sb.Append(Convert.ToString(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case bool b:
                Wrap(sb, b ? "true" : "false", asString);
                return;
            case char c:
                // A char is written as its UTF-16 code, not as text: 'A' gives 65.
                Wrap(sb, ((int)c).ToString(CultureInfo.InvariantCulture), asString);
                return;
            case DateTime dt:
                // The sortable format stops at whole seconds and carries no offset, so fractions
                // and the DateTime's Kind are not written.
                JsonText.AppendQuoted(sb, dt.ToString("s", CultureInfo.InvariantCulture));
                return;
            case TimeSpan ts:
                JsonText.AppendQuoted(sb, ts.ToString("c", CultureInfo.InvariantCulture));
                return;
            // JSON has no literal for these; the reader's number parsing reads the quoted invariant text back.
            case double d when !double.IsFinite(d):
                JsonText.AppendQuoted(sb, d.ToString(CultureInfo.InvariantCulture));
                return;
            case float f when !float.IsFinite(f):
                JsonText.AppendQuoted(sb, f.ToString(CultureInfo.InvariantCulture));
                return;
            case IFormattable f:
                // The invariant culture keeps the decimal point: 1.5 must not become 1,5, which
                // JSON would read as two values.
                Wrap(sb, f.ToString(null, CultureInfo.InvariantCulture), asString);
                return;
            default:
                Wrap(sb, value.ToString() ?? string.Empty, asString);
                return;
        }
    }

    /// <summary>
    /// Unquoted text is appended without escaping, so it must already be a valid JSON number or
    /// literal.
    /// </summary>
    private static void Wrap(System.Text.StringBuilder sb, string text, bool quoted)
    {
        if (quoted) JsonText.AppendQuoted(sb, text);
        else sb.Append(text);
    }

    /// <summary>
    /// Key types are judged by the generic interface before the brace is opened, so a refused
    /// dictionary leaves a plain null behind the key already written.
    /// </summary>
    private static void WriteDictionary(object value, Type type, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var dictionaryInterface = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        if (dictionaryInterface is null)
        {
            Log.Error("Can't serialize non-generic dictionary");
            sb.Append("null");
            return;
        }
        var arguments = dictionaryInterface.GetGenericArguments();
        if (arguments.Length != 2)
        {
            Log.Error("Can't serialize dictionary of different number of args than 2!");
            sb.Append("null");
            return;
        }
        var keyType = arguments[0];
        // Member names are text, so only keys with a simple text form are accepted; a Guid or
        // DateTime key, for example, turns the whole dictionary into null.
        if (!(keyType.IsPrimitive || keyType.IsEnum || keyType == typeof(string)))
        {
            Log.ErrorFormat("Type {0} can't be used as a key in serialized dictionary!", keyType);
            sb.Append("null");
            return;
        }

        sb.Append('{');
        var first = true;
        foreach (var (entryKey, entryValue) in Entries(value))
        {
            if (!first) sb.Append(',');
            first = false;
            // Enum keys are written by name, whatever attribute the enum has, unlike enum values.
            var keyText = entryKey switch
            {
                null => string.Empty,
                string s => s,
                Enum e => e.ToString(),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => entryKey.ToString() ?? string.Empty,
            };
            // No field is passed on, so the string and type-encoding settings of the field holding
            // the dictionary do not reach its values.
            WriteValue(entryValue, null, keyText, args);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Yields entries lazily while the caller writes them. The non-generic interface hands out key
    /// and value directly; types with only the generic one are read through reflection on each
    /// pair.
    /// </summary>
    private static IEnumerable<(object? Key, object? Value)> Entries(object dictionary)
    {
        if (dictionary is IDictionary plain)
        {
            var e = plain.GetEnumerator();
            while (e.MoveNext()) yield return (e.Key, e.Value);
            yield break;
        }
        PropertyInfo? keyProperty = null, valueProperty = null;
        foreach (var pair in (IEnumerable)dictionary)
        {
            if (pair is null) continue;
            // Looked up on the first pair and reused, which relies on all pairs having the same
            // runtime type.
            keyProperty ??= pair.GetType().GetProperty("Key");
            valueProperty ??= pair.GetType().GetProperty("Value");
            yield return (keyProperty?.GetValue(pair), valueProperty?.GetValue(pair));
        }
    }

    private static void WriteArray(Array array, JsonFieldInfo? field, JsonSerializationArgs args)
    {
        if (array.Rank == 1)
        {
            WriteSequence(array, field, args);
            return;
        }
        var indices = new int[array.Rank];
        WriteDimension(array, 0, indices, field, args);
    }

    /// <summary>
    /// Writes one bracket level per dimension, so an int[2,3] gives two inner arrays of three
    /// numbers. The indices array is shared by all levels: each sets only its own slot, and the
    /// element is read at the last dimension, when all slots are set.
    /// </summary>
    private static void WriteDimension(Array array, int dimension, int[] indices, JsonFieldInfo? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        sb.Append('[');
        // Bounds are asked for because an array need not start at 0; an empty dimension has its
        // upper bound below the lower one and gives [].
        var lower = array.GetLowerBound(dimension);
        var upper = array.GetUpperBound(dimension);
        for (var i = lower; i <= upper; i++)
        {
            if (i != lower) sb.Append(',');
            indices[dimension] = i;
            if (dimension == array.Rank - 1) WriteValue(array.GetValue(indices), field, null, args, element: true);
            else WriteDimension(array, dimension + 1, indices, field, args);
        }
        sb.Append(']');
    }

    private static void WriteSequence(IEnumerable sequence, JsonFieldInfo? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        sb.Append('[');
        var index = 0;
        foreach (var item in sequence)
        {
            if (index > 0) sb.Append(',');
            // Elements get paths such as items[0], then items[1]; without the restore below, the
            // second would become items[0][1].
            var previous = args.GoDeeper(index);
            WriteValue(item, field, null, args, element: true);
            args.currentPath = previous;
            index++;
        }
        sb.Append(']');
    }

    private static void WriteObject(object value, bool encodeType, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var type = value.GetType();
        sb.Append('{');
        var first = true;
        if (encodeType)
        {
            JsonText.AppendQuoted(sb, InstanceTypeKey);
            sb.Append(':');
            JsonText.AppendQuoted(sb, ReflectionUtility.GetTypeNameWithAssembly(type));
            first = false;
        }
        foreach (var field in JsonUtility.GetJsonFields(type, args.dontSerializeFieldAttributesTypes, args.fieldCache))
        {
            if (!first) sb.Append(',');
            first = false;
            var previous = args.GoDeeper(field.Field);
            // Taken after the comma and before the key, so cutting back to it removes a
            // half-written member but keeps the separator: after {"a":1,"b":[2 fails, the buffer
            // returns to {"a":1, and "b":null follows.
            var mark = sb.Length;
            try
            {
                WriteValue(field.Field.GetValue(value), field, field.JsonName, args);
            }
            catch (Exception e) when (e is not OutOfMemoryException and not InsufficientExecutionStackException)
            {
                sb.Length = mark;
                Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, field.Field.FieldType, field.JsonName);
                WriteKey(sb, field.JsonName);
                sb.Append("null");
            }
            finally
            {
                // Also puts the path right when the failure came from deeper down, where a
                // sequence had no chance to restore its own.
                args.currentPath = previous;
            }
        }
        sb.Append('}');
    }
}
