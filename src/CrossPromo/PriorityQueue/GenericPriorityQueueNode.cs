namespace Lumora.PriorityQueue;

/// <summary>A heap node that carries its own priority and slot, so the heap finds it without a search.</summary>
public class GenericPriorityQueueNode<TPriority>
{
    /// <summary>The current priority; only the queue sets it.</summary>
    public TPriority Priority { get; protected internal set; } = default!;

    /// <summary>The node's slot in the heap array; 0 when not placed.</summary>
    public int QueueIndex { get; internal set; }

    /// <summary>The queue's enqueue counter when the node was enqueued; breaks ties.</summary>
    public long InsertionIndex { get; internal set; }
}
