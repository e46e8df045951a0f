namespace ContentServer;

/// <summary>
/// The faults in force, shared by all connections; safe to change from any thread while the server runs.
/// A request gets at most one fault of each kind: the first matching rule of that kind in the order
/// of adding. Each fault that fires uses up one of its count, and a rule whose count reaches zero is removed.
/// </summary>
public sealed class FaultSet
{
    private readonly Lock _gate = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>Puts a rule in force; it applies to requests that arrive from now on.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        rule.Validate();
        lock (_gate)
            _rules.Add(rule);
    }

    /// <summary>Lifts every fault.</summary>
    public void Clear()
    {
        lock (_gate)
            _rules.Clear();
    }

    /// <summary>The rules still in force, with their counts as they stand now.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate)
                return _rules.ToArray();
        }
    }

    /// <summary>Picks the faults for one request path and uses up their counts in the same step.</summary>
    internal FaultPlan Take(string path)
    {
        var plan = new FaultPlan();
        var taken = new HashSet<FaultKind>();
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                FaultRule rule = _rules[i];
                if (taken.Contains(rule.Kind) || !GlobMatches(rule.PathPattern, path))
                    continue;
                taken.Add(rule.Kind);
                plan.Set(rule.Kind, rule.Value);
                if (rule.RemainingCount is int left)
                {
                    if (left <= 1)
                        _rules.RemoveAt(i--);
                    else
                        _rules[i] = rule with { RemainingCount = left - 1 };
                }
            }
        }
        return plan;
    }

    /// <summary>Ordinal match in which each '*' stands for any run of characters, '/' included.</summary>
    internal static bool GlobMatches(string pattern, string text)
    {
        int p = 0, t = 0, star = -1, resume = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                resume = t;
            }
            else if (p < pattern.Length && pattern[p] == text[t])
            {
                p++;
                t++;
            }
            else if (star >= 0)
            {
                // Let the last '*' swallow one more character and try again from there.
                p = star + 1;
                t = ++resume;
            }
            else
            {
                return false;
            }
        }
        while (p < pattern.Length && pattern[p] == '*')
            p++;
        return p == pattern.Length;
    }
}
