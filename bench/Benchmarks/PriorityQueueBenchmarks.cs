using BenchmarkDotNet.Attributes;
using Lumora.PriorityQueue;

namespace Benchmarks;

/// <summary>
/// 100,000 mixed operations (enqueue 45%, dequeue 30%, priority update 25%; priorities from 64 values, so
/// many ties) on the cross-promotion priority queue against .NET's PriorityQueue, from one fixed script.
/// .NET's queue gets first-in first-out ties from a (priority, enqueue sequence) key, and its "update" is lazy
/// deletion: the item is enqueued again under its new priority with its original sequence, and dequeues skip
/// entries whose version is no longer the item's current one (its own Remove is a linear search). The setup
/// checks that both give the same dequeue order.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PriorityQueueBenchmarks
{
    private enum Kind : byte { Enqueue, Dequeue, Update }

    private readonly record struct Operation(Kind Kind, int Item, float Priority);

    public sealed class Job(int id)
    {
        public readonly int Id = id;
    }

    private const int Operations = 100_000;

    private Operation[] script = [];
    private Job[] jobs = [];
    // Per job, for the lazy-deletion side: the version of its live entry and its enqueue sequence.
    private int[] versions = [];
    private long[] sequences = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var list = new List<Operation>(Operations);
        var live = new List<int>();
        var liveIndex = new Dictionary<int, int>();
        var next = 0;
        // The script is written against the queue under test, so updates and dequeues always have a live item.
        var model = new SimplePriorityQueue<int>();
        while (list.Count < Operations)
        {
            var roll = random.Next(100);
            float priority = random.Next(64);
            if (roll < 45 || live.Count == 0)
            {
                var id = next++;
                list.Add(new Operation(Kind.Enqueue, id, priority));
                model.Enqueue(id, priority);
                liveIndex[id] = live.Count;
                live.Add(id);
            }
            else if (roll < 75)
            {
                list.Add(new Operation(Kind.Dequeue, -1, 0));
                var id = model.Dequeue();
                var at = liveIndex[id];
                live[at] = live[^1];
                liveIndex[live[at]] = at;
                live.RemoveAt(live.Count - 1);
                liveIndex.Remove(id);
            }
            else
            {
                var id = live[random.Next(live.Count)];
                list.Add(new Operation(Kind.Update, id, priority));
                model.UpdatePriority(id, priority);
            }
        }
        script = list.ToArray();
        jobs = Enumerable.Range(0, next).Select(i => new Job(i)).ToArray();
        versions = new int[next];
        sequences = new long[next];

        var ours = new List<int>();
        var theirs = new List<int>();
        var mapped = new List<int>();
        RunSimple(ours);
        RunDotNet(theirs);
        RunDotNetWithItemMap(mapped);
        if (ours.Count == 0 || !ours.SequenceEqual(theirs) || !ours.SequenceEqual(mapped))
            throw new InvalidOperationException("The queues dequeued in different orders.");
    }

    [Benchmark]
    public long SimplePriorityQueue() => RunSimple(null);

    [Benchmark(Baseline = true)]
    public long DotNetPriorityQueue() => RunDotNet(null);

    /// <summary>
    /// The same lazy deletion with the item's state in a map keyed by the item, as a caller with arbitrary items
    /// (not dense numbers) needs, and as the cross-promotion queue keeps its item-to-node map.
    /// </summary>
    [Benchmark]
    public long DotNetPriorityQueueWithItemMap() => RunDotNetWithItemMap(null);

    private long RunSimple(List<int>? order)
    {
        var queue = new SimplePriorityQueue<Job>();
        long sum = 0;
        foreach (var op in script)
        {
            switch (op.Kind)
            {
                case Kind.Enqueue:
                    queue.Enqueue(jobs[op.Item], op.Priority);
                    break;
                case Kind.Update:
                    queue.UpdatePriority(jobs[op.Item], op.Priority);
                    break;
                default:
                    var id = queue.Dequeue().Id;
                    order?.Add(id);
                    sum += id;
                    break;
            }
        }
        return sum;
    }

    private long RunDotNet(List<int>? order)
    {
        var queue = new PriorityQueue<(Job Job, int Version), (float Priority, long Sequence)>();
        Array.Clear(versions);
        long counter = 0;
        long sum = 0;
        foreach (var op in script)
        {
            switch (op.Kind)
            {
                case Kind.Enqueue:
                    sequences[op.Item] = counter++;
                    queue.Enqueue((jobs[op.Item], ++versions[op.Item]), (op.Priority, sequences[op.Item]));
                    break;
                case Kind.Update:
                    queue.Enqueue((jobs[op.Item], ++versions[op.Item]), (op.Priority, sequences[op.Item]));
                    break;
                default:
                    while (true)
                    {
                        var (job, version) = queue.Dequeue();
                        if (version != versions[job.Id]) continue;
                        versions[job.Id]++;   // dequeued: any entry left for it is stale
                        order?.Add(job.Id);
                        sum += job.Id;
                        break;
                    }
                    break;
            }
        }
        return sum;
    }

    private long RunDotNetWithItemMap(List<int>? order)
    {
        var queue = new PriorityQueue<(Job Job, int Version), (float Priority, long Sequence)>();
        var live = new Dictionary<Job, (int Version, long Sequence)>();
        long counter = 0;
        long sum = 0;
        foreach (var op in script)
        {
            var job = jobs[op.Item < 0 ? 0 : op.Item];
            switch (op.Kind)
            {
                case Kind.Enqueue:
                    ref var added = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(live, job, out _);
                    added = (added.Version + 1, counter++);
                    queue.Enqueue((job, added.Version), (op.Priority, added.Sequence));
                    break;
                case Kind.Update:
                    ref var state = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(live, job);
                    state.Version++;
                    queue.Enqueue((job, state.Version), (op.Priority, state.Sequence));
                    break;
                default:
                    while (true)
                    {
                        var (top, version) = queue.Dequeue();
                        if (!live.TryGetValue(top, out var current) || current.Version != version) continue;
                        live.Remove(top);
                        order?.Add(top.Id);
                        sum += top.Id;
                        break;
                    }
                    break;
            }
        }
        return sum;
    }
}
