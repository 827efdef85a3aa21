/*
 * Swaps in a new combined delegate only if the field still holds the one just read; otherwise
 * another thread got in between, and the loop starts again from the newer value, so no subscriber
 * is lost.
 */
namespace Lumora.Privacy;

/// <summary>Lock-free add and remove of event subscribers by compare-and-swap.</summary>
internal static class EventList
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)Delegate.Combine(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            // Yields null once the last subscriber is gone.
            next = (T?)Delegate.Remove(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
