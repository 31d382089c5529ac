namespace Showroom.Fuzz;

/// <summary>What one kind of case came to: how many ran, were refused or accepted, and every fault with its case.</summary>
public sealed class KindReport(string kind)
{
    public string Kind { get; } = kind;

    public int Cases { get; private set; }

    public int Refused { get; private set; }

    public int Accepted { get; private set; }

    public List<string> Faults { get; } = [];

    /// <summary>How often each kind of refusal came (its line with numbers and quoted names blanked).</summary>
    public Dictionary<string, int> Reasons { get; } = [];

    /// <summary>Where cases ended, for kinds read in stages (models), in the order of reading.</summary>
    public OrderedDictionary<string, int> Stages { get; } = [];

    /// <summary>The most any one case allocated, and which.</summary>
    public (long Bytes, string Case) MostAllocated { get; private set; }

    internal void Stage(string stage) => Stages[stage] = Stages.GetValueOrDefault(stage) + 1;

    internal void Allocated(string name, long bytes)
    {
        if (bytes > MostAllocated.Bytes)
        {
            MostAllocated = (bytes, name);
        }
    }

    internal void Count(bool refused, string? reason = null)
    {
        if (reason != null)
        {
            var key = Blank(reason);
            Reasons[key] = Reasons.GetValueOrDefault(key) + 1;
        }

        Cases++;
        if (refused)
        {
            Refused++;
        }
        else
        {
            Accepted++;
        }
    }

    private static string Blank(string line)
    {
        var s = System.Text.RegularExpressions.Regex.Replace(line, "(?<= )'[^']*'|\"[^\"]*\"|\\([^)]*\\)", "…");
        s = System.Text.RegularExpressions.Regex.Replace(s, "[0-9]+", "N");
        return s.Length > 90 ? s[..90] : s;
    }

    internal void Fault(string name, string what) => Faults.Add($"{Kind} {name}: {what}");

    public string Line() => $"{Kind,-10} cases {Cases,6}  refused {Refused,6}  accepted {Accepted,6}  faults {Faults.Count}";
}

/// <summary>The counts of a whole run, one report per kind.</summary>
public sealed class FuzzReport
{
    public required int Seed { get; init; }

    /// <summary>How writes outside the program's folders were watched.</summary>
    public string Watch { get; init; } = "";

    public List<KindReport> Kinds { get; } = [];

    public IEnumerable<string> Faults => Kinds.SelectMany(k => k.Faults);

    public int Cases => Kinds.Sum(k => k.Cases);

    /// <summary>Most common refusals listed under each kind.</summary>
    public int ReasonsShown { get; init; } = 6;

    public IEnumerable<string> Lines()
    {
        yield return $"fuzz seed {Seed}: {Cases} cases, {Faults.Count()} faults; writes outside watched by {Watch}";
        foreach (var kind in Kinds)
        {
            yield return kind.Line();
            if (kind.Stages.Count > 0)
            {
                yield return "  ended: " + string.Join(", ", kind.Stages.Select(s => $"{s.Key} {s.Value}"));
            }

            if (kind.MostAllocated.Bytes > 0)
            {
                yield return $"  most allocated by one case: {kind.MostAllocated.Bytes / (1 << 20)} MiB ({kind.MostAllocated.Case})";
            }

            foreach (var (reason, n) in kind.Reasons.OrderByDescending(r => r.Value).Take(ReasonsShown))
            {
                yield return $"  {n,6}  {reason}";
            }
        }

        foreach (var fault in Faults)
        {
            yield return "fault: " + fault;
        }
    }
}
