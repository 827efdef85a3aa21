namespace Veyra;

/// <summary>
/// One cluster of a layer's global state kept as a single object, so a reset replaces it whole instead of
/// clearing field by field (a field added later cannot be forgotten). A type keeps its globals as instance
/// fields of a nested <c>sealed class State : StaticState&lt;State&gt;</c> and reads them through
/// <see cref="Current"/>; its layer's reset calls <see cref="Reset"/>.
/// </summary>
public abstract class StaticState<T> where T : StaticState<T>, new()
{
    private static T? _current;

    /// <summary>The state in force; made on first use.</summary>
    public static T Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current is not null) return current;
            var fresh = new T();
            return Interlocked.CompareExchange(ref _current, fresh, null) ?? fresh;
        }
    }

    /// <summary>Puts a fresh state in force and lets the old one release what it holds.</summary>
    public static void Reset()
    {
        var old = Interlocked.Exchange(ref _current, new T());
        old?.Discard();
    }

    /// <summary>Releases what the replaced state holds (handles, subscriptions); nothing by default.</summary>
    protected virtual void Discard() { }
}
