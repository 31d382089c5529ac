namespace Showroom.App.Content;

/// <summary>
/// The faults a running content server applies. Rules can be added and cleared while requests
/// are in flight, so a test can break a path, watch the client fail, heal it and watch the retry.
/// </summary>
public sealed class ContentFaultRules
{
    private readonly object _gate = new();
    private readonly List<Rule> _rules = [];

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _rules.Count;
            }
        }
    }

    /// <param name="fault">What to do.</param>
    /// <param name="times">How many matching requests it hits before removing itself; null for every one.</param>
    public void Add(ContentFault fault, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (times is { } count)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count, nameof(times));
        }

        lock (_gate)
        {
            _rules.Add(new Rule(fault, times));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>The first rule matching <paramref name="path"/>, counting one use of it.</summary>
    internal ContentFault? Take(string path)
    {
        lock (_gate)
        {
            var index = _rules.FindIndex(rule => path.StartsWith(rule.Fault.PathPrefix, StringComparison.Ordinal));
            if (index < 0)
            {
                return null;
            }

            var rule = _rules[index];
            if (rule.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    _rules.RemoveAt(index);
                }
                else
                {
                    _rules[index] = rule with { Remaining = remaining - 1 };
                }
            }

            return rule.Fault;
        }
    }

    private sealed record Rule(ContentFault Fault, int? Remaining);
}
