namespace Lumora.Initialization;

/// <summary>Depth-first ordering of items after their dependencies.</summary>
public static class TopologicalSorting
{
    /// <summary>
    /// Items in <paramref name="source"/> order, each placed after its dependencies. A dependency
    /// cycle throws when <paramref name="throwOnCycle"/> is set, else the item closing it is skipped.
    /// </summary>
    public static List<T> TopologicalSort<T>(IEnumerable<T> source, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle) where T : notnull
    {
        var sorted = new List<T>();
        var state = new Dictionary<T, bool>(ReferenceEqualityComparer.Instance as IEqualityComparer<T> ?? EqualityComparer<T>.Default);
        foreach (var item in source) Visit(item, dependencies, sorted, state, throwOnCycle);
        return sorted;
    }

    // state: false while an item's dependencies are being visited, true once it is placed.
    private static void Visit<T>(T item, Func<T, IEnumerable<T>> dependencies, List<T> sorted, Dictionary<T, bool> state, bool throwOnCycle) where T : notnull
    {
        if (state.TryGetValue(item, out var placed))
        {
            if (!placed && throwOnCycle) throw new InvalidOperationException(string.Format("Cyclic dependency found on item '{0}'", item));
            return;
        }
        state[item] = false;
        foreach (var dependency in dependencies(item)) Visit(dependency, dependencies, sorted, state, throwOnCycle);
        state[item] = true;
        sorted.Add(item);
    }
}
