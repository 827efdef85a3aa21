namespace Lumora;

// Declarations name services by full type name so a class may name services of assemblies it does not reference.
internal static class ServiceTypeNames
{
    public static List<string> Of(Type[]? types) =>
        types is null ? new List<string>() : types.Where(t => t is not null).Select(t => t.FullName ?? t.Name).ToList();

    public static List<string> Of(string[]? names) =>
        names is null ? new List<string>() : names.Where(n => !string.IsNullOrEmpty(n)).ToList();
}
