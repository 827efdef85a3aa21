using System.Collections;

namespace Lumora.PriorityQueue;

/// <summary>
/// A thread-safe priority queue of plain items: each enqueue wraps the item in its own node, the heap grows
/// as needed, and an item's nodes are found through a cache. The same item may be queued more than once;
/// operations that take an item act on its earliest queued node.
/// </summary>
public class SimplePriorityQueue<TItem, TPriority> : IPriorityQueue<TItem, TPriority>
{
    private const int INITIAL_QUEUE_SIZE = 10;

    private sealed class SimpleNode(TItem data) : GenericPriorityQueueNode<TPriority>
    {
        public TItem Data { get; } = data;
    }

    // Also the lock of every operation.
    private readonly GenericPriorityQueue<SimpleNode, TPriority> _queue;
#pragma warning disable CS8714 // Null items never reach the map; they have their own list.
    private readonly Dictionary<TItem, List<SimpleNode>> _itemToNodesCache;
#pragma warning restore CS8714
    private readonly List<SimpleNode> _nullNodesCache;

    public SimplePriorityQueue() : this((Comparison<TPriority>?)null, null)
    {
    }

    public SimplePriorityQueue(IComparer<TPriority> priorityComparer) : this(priorityComparer.Compare, null)
    {
    }

    public SimplePriorityQueue(Comparison<TPriority> priorityComparer) : this(priorityComparer, null)
    {
    }

    public SimplePriorityQueue(IEqualityComparer<TItem> itemEquality) : this((Comparison<TPriority>?)null, itemEquality)
    {
    }

    public SimplePriorityQueue(IComparer<TPriority> priorityComparer, IEqualityComparer<TItem> itemEquality) : this(priorityComparer.Compare, itemEquality)
    {
    }

    public SimplePriorityQueue(Comparison<TPriority>? priorityComparer, IEqualityComparer<TItem>? itemEquality)
    {
        _queue = new GenericPriorityQueue<SimpleNode, TPriority>(INITIAL_QUEUE_SIZE, priorityComparer);
#pragma warning disable CS8714
        _itemToNodesCache = new Dictionary<TItem, List<SimpleNode>>(itemEquality);
#pragma warning restore CS8714
        _nullNodesCache = new List<SimpleNode>();
    }

    public int Count
    {
        get
        {
            lock (_queue) return _queue.Count;
        }
    }

    /// <summary>The item that <see cref="Dequeue"/> would return.</summary>
    public TItem First
    {
        get
        {
            lock (_queue)
            {
                if (_queue.Count <= 0) throw new InvalidOperationException("Cannot call .First on an empty queue");
                return _queue.First.Data;
            }
        }
    }

    /// <summary>Heap capacity (grows 10, 21, 43, ...; never shrinks).</summary>
    internal int MaxSize
    {
        get
        {
            lock (_queue) return _queue.MaxSize;
        }
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
            _itemToNodesCache.Clear();
            _nullNodesCache.Clear();
        }
    }

    public bool Contains(TItem item)
    {
        lock (_queue)
        {
            return item is null ? _nullNodesCache.Count > 0 : _itemToNodesCache.ContainsKey(item);
        }
    }

    public TItem Dequeue()
    {
        lock (_queue)
        {
            if (_queue.Count <= 0) throw new InvalidOperationException("Cannot call Dequeue() on an empty queue");
            var node = _queue.Dequeue();
            RemoveFromNodeCache(node);
            return node.Data;
        }
    }

    /// <summary>Adds the item, even when it is queued already.</summary>
    public void Enqueue(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            EnqueueNoLock(item, priority, NodesOf(item, create: true)!);
        }
    }

    /// <summary>Adds the item only when it is not queued yet; whether it was added.</summary>
    public bool EnqueueWithoutDuplicates(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            if (item is null)
            {
                if (_nullNodesCache.Count > 0) return false;
                EnqueueNoLock(item, priority, _nullNodesCache);
                return true;
            }
            if (_itemToNodesCache.ContainsKey(item)) return false;
            EnqueueNoLock(item, priority, NodesOf(item, create: true)!);
            return true;
        }
    }

    public void Remove(TItem item)
    {
        lock (_queue)
        {
            if (!TryRemoveNoLock(item)) throw new InvalidOperationException("Cannot call Remove() on a node which is not enqueued: " + item);
        }
    }

    public void UpdatePriority(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            var node = FirstNodeOf(item) ?? throw new InvalidOperationException("Cannot call UpdatePriority() on a node which is not enqueued: " + item);
            _queue.UpdatePriority(node, priority);
        }
    }

    public TPriority GetPriority(TItem item)
    {
        lock (_queue)
        {
            var node = FirstNodeOf(item) ?? throw new InvalidOperationException("Cannot call GetPriority() on a node which is not enqueued: " + item);
            return node.Priority;
        }
    }

    public bool TryFirst(out TItem first)
    {
        // The unlocked look only saves the lock on an empty queue; the answer is taken under it.
        if (_queue.Count > 0)
        {
            lock (_queue)
            {
                if (_queue.Count > 0)
                {
                    first = _queue.First.Data;
                    return true;
                }
            }
        }
        first = default!;
        return false;
    }

    public bool TryDequeue(out TItem first)
    {
        if (_queue.Count > 0)
        {
            lock (_queue)
            {
                if (_queue.Count > 0)
                {
                    var node = _queue.Dequeue();
                    RemoveFromNodeCache(node);
                    first = node.Data;
                    return true;
                }
            }
        }
        first = default!;
        return false;
    }

    public bool TryRemove(TItem item)
    {
        lock (_queue) return TryRemoveNoLock(item);
    }

    public bool TryUpdatePriority(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            var node = FirstNodeOf(item);
            if (node is null) return false;
            _queue.UpdatePriority(node, priority);
            return true;
        }
    }

    public bool TryGetPriority(TItem item, out TPriority priority)
    {
        lock (_queue)
        {
            var node = FirstNodeOf(item);
            if (node is null)
            {
                priority = default!;
                return false;
            }
            priority = node.Priority;
            return true;
        }
    }

    /// <summary>A snapshot of the items in heap slot order, taken under the lock: the queue may change during the walk.</summary>
    public IEnumerator<TItem> GetEnumerator()
    {
        List<TItem> items;
        lock (_queue)
        {
            items = new List<TItem>(_queue.Count);
            foreach (var node in _queue) items.Add(node.Data);
        }
        return items.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Whether the heap and the node cache agree (diagnostics).</summary>
    public bool IsValidQueue()
    {
        lock (_queue)
        {
            foreach (var nodes in _itemToNodesCache.Values)
            {
                foreach (var node in nodes)
                {
                    if (!_queue.Contains(node)) return false;
                }
            }
            foreach (var node in _nullNodesCache)
            {
                if (!_queue.Contains(node)) return false;
            }
            return _queue.IsValidQueue();
        }
    }

    private void EnqueueNoLock(TItem item, TPriority priority, List<SimpleNode> nodes)
    {
        var node = new SimpleNode(item);
        if (_queue.Count == _queue.MaxSize) _queue.Resize(_queue.MaxSize * 2 + 1);
        _queue.Enqueue(node, priority);
        nodes.Add(node);
    }

    private List<SimpleNode>? NodesOf(TItem item, bool create)
    {
        if (item is null) return _nullNodesCache;
        if (_itemToNodesCache.TryGetValue(item, out var nodes)) return nodes;
        if (!create) return null;
        nodes = new List<SimpleNode>(1);
        _itemToNodesCache[item] = nodes;
        return nodes;
    }

    private SimpleNode? FirstNodeOf(TItem item)
    {
        var nodes = NodesOf(item, create: false);
        return nodes is { Count: > 0 } ? nodes[0] : null;
    }

    private void RemoveFromNodeCache(SimpleNode node)
    {
        var item = node.Data;
        if (item is null)
        {
            _nullNodesCache.Remove(node);
            return;
        }
        if (!_itemToNodesCache.TryGetValue(item, out var nodes)) return;
        nodes.Remove(node);
        if (nodes.Count == 0) _itemToNodesCache.Remove(item);
    }

    private bool TryRemoveNoLock(TItem item)
    {
        var nodes = NodesOf(item, create: false);
        if (nodes is not { Count: > 0 }) return false;
        var node = nodes[0];
        if (item is not null && nodes.Count == 1) _itemToNodesCache.Remove(item);
        _queue.Remove(node);
        nodes.RemoveAt(0);
        return true;
    }
}

/// <summary>A <see cref="SimplePriorityQueue{TItem, TPriority}"/> with float priorities.</summary>
public class SimplePriorityQueue<TItem> : SimplePriorityQueue<TItem, float>
{
    public SimplePriorityQueue()
    {
    }

    public SimplePriorityQueue(IComparer<float> priorityComparer) : base(priorityComparer)
    {
    }

    public SimplePriorityQueue(Comparison<float> priorityComparer) : base(priorityComparer)
    {
    }

    public SimplePriorityQueue(IEqualityComparer<TItem> itemEquality) : base(itemEquality)
    {
    }

    public SimplePriorityQueue(IComparer<float> priorityComparer, IEqualityComparer<TItem> itemEquality) : base(priorityComparer, itemEquality)
    {
    }

    public SimplePriorityQueue(Comparison<float> priorityComparer, IEqualityComparer<TItem> itemEquality) : base(priorityComparer, itemEquality)
    {
    }
}
