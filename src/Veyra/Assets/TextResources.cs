using System.Reflection;

namespace Veyra;

/// <summary>
/// Built-in text resources by path ("Core/config"). An assembly registers its embedded resources
/// whose logical names start with "Resources/"; the path is the rest of the name without its
/// extension. Later registrations win over earlier ones for the same path.
/// </summary>
public static class TextResources
{
    private const string Prefix = "Resources/";
    private static readonly object Gate = new();

    private sealed class State : StaticState<State>
    {
        public readonly Dictionary<string, Func<string>> Entries = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Func<string>> Entries => State.Current.Entries;

    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            var normalized = name.Replace('\\', '/');
            if (!normalized.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var path = normalized[Prefix.Length..];
            var dot = path.LastIndexOf('.');
            var slash = path.LastIndexOf('/');
            if (dot > slash) path = path[..dot];
            var resourceName = name;
            lock (Gate) Entries[path] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resourceName)!;
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            };
        }
    }

    /// <summary>Adds or replaces a resource in memory (tests, generated content).</summary>
    public static void Set(string path, string text)
    {
        lock (Gate) Entries[path] = () => text;
    }

    /// <summary>The resource text, or null when no resource has that path.</summary>
    public static string? Load(string path)
    {
        Func<string>? read;
        lock (Gate)
            if (!Entries.TryGetValue(path, out read)) return null;
        return read();
    }

    public static void Clear()
    {
        lock (Gate) State.Reset();
    }
}
