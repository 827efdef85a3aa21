using System.Collections;
using System.Runtime.CompilerServices;

namespace Lumora.PriorityQueue;

/// <summary>
/// A fixed-capacity binary min-heap of nodes that know their own slot. It checks nothing and locks nothing:
/// the caller keeps it from overflowing and only passes nodes that are (or, to enqueue, are not) in it.
/// </summary>
public sealed class GenericPriorityQueue<TItem, TPriority> : IFixedSizePriorityQueue<TItem, TPriority>
    where TItem : GenericPriorityQueueNode<TPriority>
{
    // A slot holds the node with a copy of what the order needs of it, so comparisons read the array and not
    // two node objects per child (and a struct slot is stored without an array type check). The node's own
    // Priority and InsertionIndex remain what callers see.
    private struct Slot
    {
        public TItem? Node;
        public TPriority Priority;
        public long InsertionIndex;
    }

    private int _numNodes;
    private Slot[] _nodes;
    private long _numNodesEverEnqueued;
    private readonly Comparison<TPriority> _comparer;

    // The natural order is compared without the delegate: this is the hot path of every heap move.
    private readonly bool _naturalOrder;

    public GenericPriorityQueue(int maxNodes) : this(maxNodes, (Comparison<TPriority>?)null)
    {
    }

    public GenericPriorityQueue(int maxNodes, IComparer<TPriority> comparer) : this(maxNodes, comparer.Compare)
    {
    }

    public GenericPriorityQueue(int maxNodes, Comparison<TPriority>? comparer)
    {
        _nodes = new Slot[maxNodes + 1];
        _numNodes = 0;
        _numNodesEverEnqueued = 0;
        _naturalOrder = comparer is null;
        _comparer = comparer ?? Comparer<TPriority>.Default.Compare;
    }

    public int Count => _numNodes;

    public int MaxSize => _nodes.Length - 1;

    public TItem First => _nodes[1].Node!;

    public void Clear()
    {
        Array.Clear(_nodes, 1, _numNodes);
        _numNodes = 0;
    }

    public bool Contains(TItem node) => (uint)node.QueueIndex < (uint)_nodes.Length && _nodes[node.QueueIndex].Node == node;

    public void Enqueue(TItem node, TPriority priority)
    {
        node.Priority = priority;
        _numNodes++;
        node.QueueIndex = _numNodes;
        node.InsertionIndex = _numNodesEverEnqueued++;
        CascadeUp(new Slot { Node = node, Priority = priority, InsertionIndex = node.InsertionIndex }, _numNodes);
    }

    public TItem Dequeue()
    {
        var returnMe = _nodes[1].Node!;
        if (_numNodes == 1)
        {
            _nodes[1] = default;
            _numNodes = 0;
            return returnMe;
        }
        var formerLast = _nodes[_numNodes];
        formerLast.Node!.QueueIndex = 1;
        _nodes[_numNodes] = default;
        _numNodes--;
        CascadeDown(formerLast, 1);
        return returnMe;
    }

    public void Resize(int maxNodes)
    {
        var newArray = new Slot[maxNodes + 1];
        Array.Copy(_nodes, newArray, Math.Min(maxNodes, _numNodes) + 1);
        _nodes = newArray;
    }

    public void UpdatePriority(TItem node, TPriority priority)
    {
        node.Priority = priority;
        _nodes[node.QueueIndex].Priority = priority;
        OnNodeUpdated(_nodes[node.QueueIndex], node.QueueIndex);
    }

    public void Remove(TItem node)
    {
        var index = node.QueueIndex;
        if (index == _numNodes)
        {
            _nodes[_numNodes] = default;
            _numNodes--;
            return;
        }
        var formerLast = _nodes[_numNodes];
        formerLast.Node!.QueueIndex = index;
        _nodes[_numNodes] = default;
        _numNodes--;
        OnNodeUpdated(formerLast, index);
    }

    public void ResetNode(TItem node) => node.QueueIndex = 0;

    /// <summary>Whether no occupied slot has a child of higher priority (diagnostics).</summary>
    public bool IsValidQueue()
    {
        for (var i = 1; i <= _numNodes; i++)
        {
            var node = _nodes[i].Node!;
            var left = 2 * i;
            if (left <= _numNodes && HasHigherPriority(_nodes[left].Node!, node)) return false;
            var right = left + 1;
            if (right <= _numNodes && HasHigherPriority(_nodes[right].Node!, node)) return false;
        }
        return true;
    }

    /// <summary>The nodes in slot (heap) order, not sorted.</summary>
    public IEnumerator<TItem> GetEnumerator() => new Enumerator(_nodes, _numNodes);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Re-places a slot's content that now sits at index (its node's QueueIndex).
    private void OnNodeUpdated(Slot slot, int index)
    {
        var parentIndex = index >> 1;
        if (parentIndex > 0 && HasHigherPriority(slot, _nodes[parentIndex])) CascadeUp(slot, index);
        else CascadeDown(slot, index);
    }

    private void CascadeUp(Slot slot, int index)
    {
        var nodes = _nodes;
        while (index > 1)
        {
            var parentIndex = index >> 1;
            ref var parent = ref nodes[parentIndex];
            if (HasHigherPriority(parent, slot)) break;
            parent.Node!.QueueIndex = index;
            nodes[index] = parent;
            index = parentIndex;
        }
        nodes[index] = slot;
        slot.Node!.QueueIndex = index;
    }

    private void CascadeDown(Slot slot, int index)
    {
        var nodes = _nodes;
        var count = _numNodes;
        while (true)
        {
            var left = index << 1;
            if (left > count) break;
            // Of the two children only the one of higher priority can move up.
            var chosenIndex = left;
            var right = left + 1;
            if (right <= count && HasHigherPriority(nodes[right], nodes[left])) chosenIndex = right;
            ref var chosen = ref nodes[chosenIndex];
            if (!HasHigherPriority(chosen, slot)) break;
            chosen.Node!.QueueIndex = index;
            nodes[index] = chosen;
            index = chosenIndex;
        }
        nodes[index] = slot;
        slot.Node!.QueueIndex = index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasHigherPriority(in Slot higher, in Slot lower)
    {
        var cmp = _naturalOrder ? Comparer<TPriority>.Default.Compare(higher.Priority, lower.Priority) : _comparer(higher.Priority, lower.Priority);
        return cmp < 0 || (cmp == 0 && higher.InsertionIndex < lower.InsertionIndex);
    }

    private bool HasHigherPriority(TItem higher, TItem lower) =>
        HasHigherPriority(new Slot { Priority = higher.Priority, InsertionIndex = higher.InsertionIndex }, new Slot { Priority = lower.Priority, InsertionIndex = lower.InsertionIndex });

    // Walks the live array: the heap is not thread-safe, so neither is its enumeration.
    private sealed class Enumerator(Slot[] nodes, int count) : IEnumerator<TItem>
    {
        private int _index;

        public TItem Current => nodes[_index].Node!;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_index >= count) return false;
            _index++;
            return true;
        }

        public void Reset() => throw new NotSupportedException("A heap enumeration cannot be restarted.");

        public void Dispose()
        {
        }
    }
}
