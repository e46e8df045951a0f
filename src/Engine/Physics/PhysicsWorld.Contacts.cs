namespace Engine.Physics;

/// <summary>
/// Contacts: the pairs that overlap in this step are compared with those of the last step; a new pair
/// is reported as entered, a vanished one as left. Reports go out in pair order (by the creation order
/// of the first collider, then of the second). A collider that has been destroyed reports nothing.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly BroadPhase _broadPhase = new();
    // This step's candidates and the last step's, whose indices the last step's pairs name.
    private Candidate[] _candidates = new Candidate[64];
    private Candidate[] _lastCandidates = new Candidate[64];
    private int _candidateCount;
    private int _lastCandidateCount;
    private List<Pair> _touching = new();
    private List<Pair> _previous = new();
    private readonly List<(Collider First, Collider Second, bool Entered)> _reports = new();
    private readonly List<Component> _listeners = new();

    /// <summary>Pairs that overlapped at the end of the last step, in pair order (for tests).</summary>
    internal IEnumerable<(Collider, Collider)> Touching => _touching.Select(p => (_candidates[p.First].Collider, _candidates[p.Second].Collider));

    /// <summary>
    /// Tests every pair of colliders instead of going through the grid: the plain way the grid must agree
    /// with, for tests and benchmarks.
    /// </summary>
    internal bool TestAllPairs { get; set; }

    /// <summary>The grid compares several cell entries at a time where the processor allows; tests turn it off to check the plain way.</summary>
    internal bool GridComparesWide
    {
        get => _broadPhase.Wide;
        set => _broadPhase.Wide = value && System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated;
    }

    private void UpdateContacts()
    {
        _colliders.RemoveAll(static c => c.IsDestroyed);
        CollectCandidates();

        (_previous, _touching) = (_touching, _previous);
        var candidates = _candidates.AsSpan(0, _candidateCount);
        if (TestAllPairs) AllPairs(candidates, _touching);
        else _broadPhase.FindPairs(candidates, _touching);

        CollectReports();
        foreach (var (first, second, entered) in _reports)
        {
            // A collider destroyed by an earlier report of this step reports nothing more.
            if (first.IsDestroyed || second.IsDestroyed) continue;
            Deliver(first, second, entered);
            Deliver(second, first, entered);
        }
        _reports.Clear();
    }

    /// <summary>The enabled colliders in creation order, with their volumes and bounds as they stand now.</summary>
    private void CollectCandidates()
    {
        // The last step's candidates are kept for the pairs that name them; the array before is refilled.
        (_lastCandidates, _candidates) = (_candidates, _lastCandidates);
        var refilledCount = _lastCandidateCount;
        _lastCandidateCount = _candidateCount;
        _candidateCount = 0;
        if (_candidates.Length < _colliders.Count) _candidates = new Candidate[Math.Max(_colliders.Count, _candidates.Length * 2)];
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            ref var candidate = ref _candidates[_candidateCount++];
            candidate.Collider = c;
            candidate.Sequence = c.Sequence;
            candidate.Shape = c.GetWorldShape();
            candidate.Shape.Bounds(out candidate.Min, out candidate.Max);
            candidate.IsTrigger = c.IsTrigger;
            candidate.HasBody = c.HasEnabledBody();
            candidate.IsUnturnedBox = candidate.Shape.IsBox && candidate.Shape.Rotation == System.Numerics.Quaternion.Identity;
        }
        // Entries past the count let go of their colliders.
        if (_candidateCount < refilledCount) Array.Clear(_candidates, _candidateCount, refilledCount - _candidateCount);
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
                if (Candidate.MayPair(a, b) && WorldShape.Overlaps(a.Shape, b.Shape)) into.Add(new Pair(i, j, a.Sequence, b.Sequence));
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
                var (first, second) = (_lastCandidates[gone.First].Collider, _lastCandidates[gone.Second].Collider);
                if (!first.IsDestroyed && !second.IsDestroyed) _reports.Add((first, second, false));
            }
            else
            {
                var come = _touching[n++];
                _reports.Add((_candidates[come.First].Collider, _candidates[come.Second].Collider, true));
            }
        }
    }

    private static int Compare(Pair x, Pair y)
    {
        var first = x.FirstSequence.CompareTo(y.FirstSequence);
        return first != 0 ? first : x.SecondSequence.CompareTo(y.SecondSequence);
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
