using System.Collections;
using System.Runtime.InteropServices;

namespace Lumora.PriorityQueue;

/// <summary>
/// A thread-safe priority queue of plain items: each enqueue wraps the item in its own node, the heap grows
/// as needed, and an item's nodes are found through a cache. The same item may be queued more than once;
/// operations that take an item act on its earliest queued node.
/// </summary>
public class SimplePriorityQueue<TItem, TPriority> : IPriorityQueue<TItem, TPriority>
{
    private const int INITIAL_QUEUE_SIZE = 10;

    // A node is also a link in its item's list: the nodes of one item, in enqueue order, chained through
    // Previous/Next, the map holding the first. Most items are queued once, so this spares a list per item
    // and finds, unlinks or re-heads a node with at most one map operation.
    private sealed class SimpleNode : GenericPriorityQueueNode<TPriority>
    {
        public TItem Data = default!;

        public SimpleNode? Previous;

        public SimpleNode? Next;
    }

    // Also the lock of every operation.
    private readonly GenericPriorityQueue<SimpleNode, TPriority> _queue;
#pragma warning disable CS8714 // Null items never reach the map; they have their own list.
    private readonly Dictionary<TItem, SimpleNode> _itemToNodesCache;
#pragma warning restore CS8714
    private readonly List<SimpleNode> _nullNodesCache;

    // Nodes that left the heap, chained through Next, for the next enqueues: a queue that keeps turning over
    // reuses its nodes instead of handing the collector a stream of objects that lived just long enough to be
    // promoted. Never more than the heap holds.
    private SimpleNode? _freeNodes;
    private int _freeCount;

    // Default equality of a sealed class that neither overrides Equals nor implements IEquatable is identity:
    // compare it as such, without the virtual calls (and object reads) of the general default comparer.
    private static readonly IEqualityComparer<TItem>? DefaultEquality = IsIdentityEquality() ? (IEqualityComparer<TItem>)(object)ReferenceEqualityComparer.Instance : null;

    private static bool IsIdentityEquality()
    {
        var type = typeof(TItem);
        if (type.IsValueType || !type.IsSealed || type.IsAssignableTo(typeof(IEquatable<TItem>))) return false;
        return type.GetMethod(nameof(Equals), [typeof(object)])!.DeclaringType == typeof(object)
            && type.GetMethod(nameof(GetHashCode), Type.EmptyTypes)!.DeclaringType == typeof(object);
    }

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
        _itemToNodesCache = new Dictionary<TItem, SimpleNode>(itemEquality ?? DefaultEquality);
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
            _freeNodes = null;
            _freeCount = 0;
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
            var item = node.Data;
            Release(node);
            return item;
        }
    }

    /// <summary>Adds the item, even when it is queued already.</summary>
    public void Enqueue(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            EnqueueNoLock(item, priority);
        }
    }

    /// <summary>Adds the item only when it is not queued yet; whether it was added.</summary>
    public bool EnqueueWithoutDuplicates(TItem item, TPriority priority)
    {
        lock (_queue)
        {
            if (item is null ? _nullNodesCache.Count > 0 : _itemToNodesCache.ContainsKey(item)) return false;
            EnqueueNoLock(item, priority);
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
                    Release(node);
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
            foreach (var first in _itemToNodesCache.Values)
            {
                for (var node = first; node is not null; node = node.Next)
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

    private void EnqueueNoLock(TItem item, TPriority priority)
    {
        var node = _freeNodes;
        if (node is null)
        {
            node = new SimpleNode();
        }
        else
        {
            _freeNodes = node.Next;
            node.Next = null;
            _freeCount--;
        }
        node.Data = item;
        if (_queue.Count == _queue.MaxSize) _queue.Resize(_queue.MaxSize * 2 + 1);
        _queue.Enqueue(node, priority);
        if (item is null)
        {
            _nullNodesCache.Add(node);
            return;
        }
#pragma warning disable CS8714
        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(_itemToNodesCache, item, out var exists);
#pragma warning restore CS8714
        if (!exists)
        {
            first = node;
            return;
        }
        var last = first!;
        while (last.Next is not null) last = last.Next;
        last.Next = node;
        node.Previous = last;
    }

    private SimpleNode? FirstNodeOf(TItem item)
    {
        if (item is null) return _nullNodesCache.Count > 0 ? _nullNodesCache[0] : null;
        return _itemToNodesCache.TryGetValue(item, out var first) ? first : null;
    }

    // Takes a node that has left the heap out of its item's list.
    private void RemoveFromNodeCache(SimpleNode node)
    {
        var item = node.Data;
        if (item is null)
        {
            _nullNodesCache.Remove(node);
            return;
        }
        if (node.Previous is not null)
        {
            node.Previous.Next = node.Next;
            if (node.Next is not null) node.Next.Previous = node.Previous;
        }
        else if (node.Next is null)
        {
            _itemToNodesCache.Remove(item);
        }
        else
        {
            node.Next.Previous = null;
            _itemToNodesCache[item] = node.Next;
        }
        node.Previous = node.Next = null;
    }

    private bool TryRemoveNoLock(TItem item)
    {
        var node = FirstNodeOf(item);
        if (node is null) return false;
        _queue.Remove(node);
        if (item is null) _nullNodesCache.RemoveAt(0);
        else RemoveFromNodeCache(node);
        Release(node);
        return true;
    }

    private void Release(SimpleNode node)
    {
        node.Data = default!;
        if (_freeCount >= _queue.Count) return;
        node.Next = _freeNodes;
        _freeNodes = node;
        _freeCount++;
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
