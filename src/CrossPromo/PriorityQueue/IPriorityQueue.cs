namespace Lumora.PriorityQueue;

/// <summary>A queue whose items come out by priority (the smallest value first by default), equal priorities first-in first-out.</summary>
public interface IPriorityQueue<TItem, in TPriority> : IEnumerable<TItem>
{
    void Enqueue(TItem node, TPriority priority);

    TItem Dequeue();

    void Clear();

    bool Contains(TItem node);

    void Remove(TItem node);

    void UpdatePriority(TItem node, TPriority priority);

    TItem First { get; }

    int Count { get; }
}

/// <summary>A priority queue of a fixed capacity that the caller resizes.</summary>
public interface IFixedSizePriorityQueue<TItem, in TPriority> : IPriorityQueue<TItem, TPriority>
{
    void Resize(int maxNodes);

    int MaxSize { get; }

    void ResetNode(TItem node);
}
