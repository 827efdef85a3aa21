namespace PublisherBackend.Faults;

/// <summary>The canned queue answers still to give, oldest first. Safe to change from any thread while requests run.</summary>
public sealed class QueueAnswers
{
    private sealed class Active(QueueAnswerRule rule)
    {
        public QueueAnswerRule Rule { get; } = rule;
        public int? Remaining { get; set; } = rule.Count;
    }

    private readonly object gate = new();
    private readonly List<Active> rules = [];

    public void Add(QueueAnswerRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Validate() is { } problem) throw new ArgumentException(problem, nameof(rule));
        lock (gate) rules.Add(new Active(rule));
    }

    public void Clear()
    {
        lock (gate) rules.Clear();
    }

    /// <summary>The rules still active, with what is left of their counts.</summary>
    public IReadOnlyList<QueueAnswerRule> Rules
    {
        get
        {
            lock (gate) return rules.Select(r => r.Rule with { Count = r.Remaining }).ToList();
        }
    }

    /// <summary>The answer for the request being handled, or null for the campaign's own; uses one of its count.</summary>
    public QueueAnswerRule? Next()
    {
        lock (gate)
        {
            if (rules.Count == 0) return null;
            var first = rules[0];
            if (first.Remaining is { } left)
            {
                if (left <= 1) rules.RemoveAt(0);
                else first.Remaining = left - 1;
            }
            return first.Rule;
        }
    }
}
