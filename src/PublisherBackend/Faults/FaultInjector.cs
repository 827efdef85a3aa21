namespace PublisherBackend.Faults;

/// <summary>The active fault rules. Safe to change from any thread while requests run.</summary>
public sealed class FaultInjector
{
    private sealed class ActiveRule(FaultRule rule)
    {
        public FaultRule Rule { get; } = rule;
        public int? Remaining { get; set; } = rule.Count;
    }

    private readonly object gate = new();
    private readonly List<ActiveRule> rules = [];
    private readonly Random random;

    public FaultInjector(int? seed = null)
    {
        random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>Adds a rule; rules are tried in the order they were added.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Validate() is { } problem) throw new ArgumentException(problem, nameof(rule));
        lock (gate) rules.Add(new ActiveRule(rule));
    }

    public void Clear()
    {
        lock (gate) rules.Clear();
    }

    public void Clear(string endpoint)
    {
        lock (gate) rules.RemoveAll(r => r.Rule.Endpoint == endpoint);
    }

    /// <summary>The rules still active, with what is left of their counts.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (gate) return rules.Select(r => r.Rule with { Count = r.Remaining }).ToList();
        }
    }

    /// <summary>
    /// The fault to apply to a request of <paramref name="endpoint"/>, or null. A rule whose
    /// dice say no is not used up.
    /// </summary>
    public FaultRule? Next(string endpoint)
    {
        lock (gate)
        {
            for (var i = 0; i < rules.Count; i++)
            {
                var active = rules[i];
                if (active.Rule.Endpoint != BackendEndpoint.Any && active.Rule.Endpoint != endpoint) continue;
                if (active.Rule.Fraction < 1.0 && random.NextDouble() >= active.Rule.Fraction) continue;
                if (active.Remaining is { } left)
                {
                    if (left <= 1) rules.RemoveAt(i);
                    else active.Remaining = left - 1;
                }
                return active.Rule;
            }
            return null;
        }
    }
}
