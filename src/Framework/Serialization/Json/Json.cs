using System.Text;

namespace Lumora.Serialization.Json;

/// <summary>The framework's JSON: text to property trees and back, and objects to JSON and back.</summary>
public static class Json
{
    public static string SerializeToString(object? value) => SerializeToString(value, false);

    public static string SerializeToString(object? value, bool prettyPrint)
    {
        var text = JsonSerializer.Serialize(value);
        return prettyPrint ? JsonText.PrettyPrint(text) : text;
    }

    /// <summary>Writes with field filters: fields carrying any of <paramref name="dontSerializeFieldAttributesTypes"/> are left out.</summary>
    public static string SerializeToString(object? value, bool prettyPrint, Type[]? dontSerializeFieldAttributesTypes, IGenericDataProvider? dataProvider = null)
    {
        var args = new JsonSerializationArgs(new StringBuilder(256), dataProvider, dontSerializeFieldAttributesTypes);
        var text = JsonSerializer.Serialize(value, args);
        return prettyPrint ? JsonText.PrettyPrint(text) : text;
    }

    public static object? DeserializeFromString(string text, Type type) =>
        DeserializeFromPropertyTree(type, GetPropertyTreeFromJson(text));

    public static T? DeserializeFromString<T>(string text) => (T?)DeserializeFromString(text, typeof(T));

    public static PropertyTree GetPropertyTreeFromJson(string text) => JsonParser.ParseJsonToPropertyTree(text);

    public static string GetJsonFromPropertyTree(PropertyTree tree) => GetJsonFromPropertyTree(tree, false);

    public static string GetJsonFromPropertyTree(PropertyTree tree, bool prettyPrint)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var sb = new StringBuilder(256);
        JsonText.WriteTree(sb, tree);
        var text = sb.ToString();
        return prettyPrint ? JsonText.PrettyPrint(text) : text;
    }

    /// <summary>Writes the tree into <paramref name="builder"/> (no white space).</summary>
    public static void WriteJsonFromPropertyTree(PropertyTree tree, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(builder);
        JsonText.WriteTree(builder, tree);
    }

    public static PropertyTree SerializeToPropertyTree(object? value) => GetPropertyTreeFromJson(SerializeToString(value));

    public static object? DeserializeFromPropertyTree(Type type, PropertyTree tree) => JsonDeserializer.DeserializeFromPropertyTree(type, tree);

    public static object? DeserializeFromPropertyTree(Type type, PropertyTree tree, DeserializationArgs args) => JsonDeserializer.DeserializeFromPropertyTree(type, tree, args);

    public static T? DeserializeFromPropertyTree<T>(PropertyTree tree) => (T?)DeserializeFromPropertyTree(typeof(T), tree);

    /// <summary>Containers were folded into property trees; reading from one is no longer possible.</summary>
    public static object? DeserializeFromContainer(Type type, object container) => throw PropertyTree.ContainerRemoved();

    /// <summary>The text between double quotes, as it is.</summary>
    public static string Enquote(string text) => "\"" + text + "\"";

    /// <summary>JSON escaping; invisible and line-breaking characters become \u escapes.</summary>
    public static string Escape(string? text) => JsonText.Escape(text);

    public static string PrettyPrint(string json) => JsonText.PrettyPrint(json);
}
