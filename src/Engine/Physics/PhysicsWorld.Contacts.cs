namespace Engine.Physics;

/// <summary>
/// Contacts: the pairs that overlap in this step are compared with those of the last step; a new pair
/// is reported as entered, a vanished one as left. Reports go out in pair order (by the creation order
/// of the first collider, then of the second). A collider that has been destroyed reports nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly BroadPhase _broadPhase = new();
    private Candidate[] _candidates = new Candidate[64];
    private int _candidateCount;
    private List<Pair> _touching = new();
    private List<Pair> _previous = new();
    private readonly List<(Pair Pair, bool Entered)> _reports = new();
    private readonly List<Component> _listeners = new();

    /// <summary>Pairs that overlapped at the end of the last step, in pair order (for tests).</summary>
    internal IEnumerable<(Collider, Collider)> Touching => _touching.Select(p => (p.First, p.Second));

    /// <summary>
    /// Tests every pair of colliders instead of going through the grid: the plain way the grid must agree
    /// with, for tests and benchmarks.
    /// </summary>
    internal bool TestAllPairs { get; set; }

    private void UpdateContacts()
    {
        _colliders.RemoveAll(static c => c.IsDestroyed);
        CollectCandidates();

        (_previous, _touching) = (_touching, _previous);
        var candidates = _candidates.AsSpan(0, _candidateCount);
        if (TestAllPairs) AllPairs(candidates, _touching);
        else _broadPhase.FindPairs(candidates, _touching);

        CollectReports();
        foreach (var (pair, entered) in _reports)
        {
            // A collider destroyed by an earlier report of this step reports nothing more.
            if (pair.First.IsDestroyed || pair.Second.IsDestroyed) continue;
            Deliver(pair.First, pair.Second, entered);
            Deliver(pair.Second, pair.First, entered);
        }
        _reports.Clear();
    }

    /// <summary>The enabled colliders in creation order, with their volumes and bounds as they stand now.</summary>
    private void CollectCandidates()
    {
        var previousCount = _candidateCount;
        _candidateCount = 0;
        if (_candidates.Length < _colliders.Count) _candidates = new Candidate[Math.Max(_colliders.Count, _candidates.Length * 2)];
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            ref var candidate = ref _candidates[_candidateCount++];
            candidate.Collider = c;
            candidate.Shape = c.GetWorldShape();
            candidate.Shape.Bounds(out candidate.Min, out candidate.Max);
            candidate.IsTrigger = c.IsTrigger;
            candidate.HasBody = c.HasEnabledBody();
            candidate.IsUnturnedBox = candidate.Shape.IsBox && candidate.Shape.Rotation == System.Numerics.Quaternion.Identity;
        }
        // Entries past the count let go of their colliders.
        if (_candidateCount < previousCount) Array.Clear(_candidates, _candidateCount, previousCount - _candidateCount);
    }

    private static void AllPairs(ReadOnlySpan<Candidate> candidates, List<Pair> into)
    {
        into.Clear();
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var a = ref candidates[i];
            for (var j = i + 1; j < candidates.Length; j++)
            {
                ref readonly var b = ref candidates[j];
                if (Candidate.MayPair(a, b) && WorldShape.Overlaps(a.Shape, b.Shape)) into.Add(new Pair(a.Collider, b.Collider));
            }
        }
    }

    /// <summary>Merges the two ordered pair lists into the ordered list of what changed.</summary>
    private void CollectReports()
    {
        _reports.Clear();
        int p = 0, n = 0;
        while (p < _previous.Count || n < _touching.Count)
        {
            var order = p == _previous.Count ? 1 : n == _touching.Count ? -1 : Compare(_previous[p], _touching[n]);
            if (order == 0) { p++; n++; continue; }
            if (order < 0)
            {
                var gone = _previous[p++];
                if (!gone.First.IsDestroyed && !gone.Second.IsDestroyed) _reports.Add((gone, false));
            }
            else
            {
                _reports.Add((_touching[n++], true));
            }
        }
    }

    private static int Compare(Pair x, Pair y)
    {
        var first = x.First.Sequence.CompareTo(y.First.Sequence);
        return first != 0 ? first : x.Second.Sequence.CompareTo(y.Second.Sequence);
    }

    /// <summary>Tells the enabled components of a trigger's object that the other collider entered or left it.</summary>
    private void Deliver(Collider trigger, Collider other, bool entered)
    {
        if (!trigger.IsTrigger || trigger.Object.IsDestroyed) return;
        _listeners.Clear();
        _listeners.AddRange(trigger.Object.Components);
        foreach (var c in _listeners)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.OnTriggerEntered(other);
                else c.OnTriggerLeft(other);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c);
            }
        }
        _listeners.Clear();
    }
}
