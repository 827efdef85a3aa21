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
    private int _numNodes;
    private TItem?[] _nodes;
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
        _nodes = new TItem?[maxNodes + 1];
        _numNodes = 0;
        _numNodesEverEnqueued = 0;
        _naturalOrder = comparer is null;
        _comparer = comparer ?? Comparer<TPriority>.Default.Compare;
    }

    public int Count => _numNodes;

    public int MaxSize => _nodes.Length - 1;

    public TItem First => _nodes[1]!;

    public void Clear()
    {
        Array.Clear(_nodes, 1, _numNodes);
        _numNodes = 0;
    }

    public bool Contains(TItem node) => node.QueueIndex < _nodes.Length && _nodes[node.QueueIndex] == node;

    public void Enqueue(TItem node, TPriority priority)
    {
        node.Priority = priority;
        _numNodes++;
        _nodes[_numNodes] = node;
        node.QueueIndex = _numNodes;
        node.InsertionIndex = _numNodesEverEnqueued++;
        CascadeUp(node);
    }

    public TItem Dequeue()
    {
        var returnMe = _nodes[1]!;
        if (_numNodes == 1)
        {
            _nodes[1] = null;
            _numNodes = 0;
            return returnMe;
        }
        var formerLast = _nodes[_numNodes]!;
        _nodes[1] = formerLast;
        formerLast.QueueIndex = 1;
        _nodes[_numNodes] = null;
        _numNodes--;
        CascadeDown(formerLast);
        return returnMe;
    }

    public void Resize(int maxNodes)
    {
        var newArray = new TItem?[maxNodes + 1];
        Array.Copy(_nodes, newArray, Math.Min(maxNodes, _numNodes) + 1);
        _nodes = newArray;
    }

    public void UpdatePriority(TItem node, TPriority priority)
    {
        node.Priority = priority;
        OnNodeUpdated(node);
    }

    public void Remove(TItem node)
    {
        if (node.QueueIndex == _numNodes)
        {
            _nodes[_numNodes] = null;
            _numNodes--;
            return;
        }
        var formerLast = _nodes[_numNodes]!;
        _nodes[node.QueueIndex] = formerLast;
        formerLast.QueueIndex = node.QueueIndex;
        _nodes[_numNodes] = null;
        _numNodes--;
        OnNodeUpdated(formerLast);
    }

    public void ResetNode(TItem node) => node.QueueIndex = 0;

    /// <summary>Whether no occupied slot has a child of higher priority (diagnostics).</summary>
    public bool IsValidQueue()
    {
        for (var i = 1; i <= _numNodes; i++)
        {
            var node = _nodes[i]!;
            var left = 2 * i;
            if (left <= _numNodes && HasHigherPriority(_nodes[left]!, node)) return false;
            var right = left + 1;
            if (right <= _numNodes && HasHigherPriority(_nodes[right]!, node)) return false;
        }
        return true;
    }

    /// <summary>The nodes in slot (heap) order, not sorted.</summary>
    public IEnumerator<TItem> GetEnumerator() => new Enumerator(_nodes, _numNodes);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void OnNodeUpdated(TItem node)
    {
        var parentIndex = node.QueueIndex >> 1;
        if (parentIndex > 0 && HasHigherPriority(node, _nodes[parentIndex]!)) CascadeUp(node);
        else CascadeDown(node);
    }

    private void CascadeUp(TItem node)
    {
        var index = node.QueueIndex;
        while (index > 1)
        {
            var parentIndex = index >> 1;
            var parent = _nodes[parentIndex]!;
            if (HasHigherPriority(parent, node)) break;
            _nodes[index] = parent;
            parent.QueueIndex = index;
            index = parentIndex;
        }
        _nodes[index] = node;
        node.QueueIndex = index;
    }

    private void CascadeDown(TItem node)
    {
        var index = node.QueueIndex;
        while (true)
        {
            var left = index << 1;
            if (left > _numNodes) break;
            TItem? chosen = null;
            var chosenIndex = 0;
            var leftNode = _nodes[left]!;
            if (HasHigherPriority(leftNode, node))
            {
                chosen = leftNode;
                chosenIndex = left;
            }
            var right = left + 1;
            if (right <= _numNodes)
            {
                var rightNode = _nodes[right]!;
                if (chosen is null ? HasHigherPriority(rightNode, node) : !HasHigherPriority(leftNode, rightNode))
                {
                    chosen = rightNode;
                    chosenIndex = right;
                }
            }
            if (chosen is null) break;
            _nodes[index] = chosen;
            chosen.QueueIndex = index;
            index = chosenIndex;
        }
        _nodes[index] = node;
        node.QueueIndex = index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasHigherPriority(TItem higher, TItem lower)
    {
        var cmp = _naturalOrder ? Comparer<TPriority>.Default.Compare(higher.Priority, lower.Priority) : _comparer(higher.Priority, lower.Priority);
        return cmp < 0 || (cmp == 0 && higher.InsertionIndex < lower.InsertionIndex);
    }

    // Walks the live array: the heap is not thread-safe, so neither is its enumeration.
    private sealed class Enumerator(TItem?[] nodes, int count) : IEnumerator<TItem>
    {
        private int _index;

        public TItem Current => nodes[_index]!;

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
