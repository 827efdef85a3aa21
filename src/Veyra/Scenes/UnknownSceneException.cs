/*
 * Reports a requested scene name that has no builder, quoting the registered names in the message,
 * or showing (none) when the registry is empty.
 */
namespace Veyra;

public sealed class UnknownSceneException : ArgumentException
{
    public UnknownSceneException(string name, IEnumerable<string> registered)
        : base($"No scene named '{name}' is registered. Registered scenes: {Describe(registered)}.")
    {
        SceneName = name;
    }

    public string SceneName { get; }

    private static string Describe(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count == 0 ? "(none)" : string.Join(", ", list.Select(n => "'" + n + "'"));
    }
}
