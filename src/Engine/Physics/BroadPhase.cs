using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Finds the overlapping pairs of a step without testing every pair. A uniform grid lies over the two
/// axes along which the colliders spread most, its cells about twice a typical collider's size; each
/// collider goes into the cells its bounds cover (held densely, or by hash where the colliders lie far
/// apart), and a pair sharing cells is tested only in the first of them, so once. A collider too large for a few cells (a play-area boundary) or with bounds that are
/// not finite stays out of the grid and is tested against every other collider. Pairs come out in pair
/// order (by the index of the first collider, then of the second), the order all-pairs testing gives.
/// The storage is kept from step to step, so a steady scene steps without allocating.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 16;
    private const float LargestCell = 1 << 30;

    // Where the covered cells make a rectangle not much larger than their number, each cell has its own
    // place in a dense table, row by row. Elsewhere (colliders far apart) a cell table by hash: open
    // addressing over packed cell coordinates, a slot in use in this step when its stamp is the step's,
    // so that table is never cleared.
    private bool _dense;
    private int _denseX, _denseY, _denseWidth;
    private int[] _denseHeads = [];
    private int[] _heads = [];
    private long[] _keys = [];
    private int[] _hashHeads = [];
    private int[] _stamps = [];
    private int _stamp;
    private int _mask;
    private int _shift;
    // Entries of the cells: the collider, and the next entry of the same cell (a lower collider index).
    private int[] _entryCollider = [];
    private int[] _entryNext = [];
    private readonly List<int> _outside = new();
    private readonly List<int> _partners = new();
    private int _axisX;
    private int _axisY;
    // Colliders larger than this (eight times the mean of the last step) do not count for the cell size.
    private double _largeSize = double.PositiveInfinity;

    /// <summary>Fills <paramref name="into"/> with every pair that may pair and overlaps, in pair order.</summary>
    public void FindPairs(Span<Candidate> candidates, List<Pair> into)
    {
        into.Clear();
        if (candidates.Length < 2) return;
        var cell = ChooseGrid(candidates);
        Fill(candidates, 1f / cell);
        for (var i = 0; i < candidates.Length; i++)
        {
            _partners.Clear();
            if (candidates[i].InGrid)
            {
                GridPartners(candidates, i);
                for (var k = _outside.Count - 1; k >= 0 && _outside[k] > i; k--) Test(candidates, i, _outside[k]);
            }
            else
            {
                for (var j = i + 1; j < candidates.Length; j++) Test(candidates, i, j);
            }
            if (_partners.Count > 1) _partners.Sort();
            var first = candidates[i].Collider;
            foreach (var j in _partners) into.Add(new Pair(first, candidates[j].Collider));
        }
    }

    /// <summary>
    /// Picks the grid's two axes and returns its cell size: twice the mean size of the colliders, leaving
    /// out those far larger than the last step's mean, so that one boundary does not coarsen the grid.
    /// Bounds that are not finite become infinite, so they meet everything as in all-pairs testing.
    /// </summary>
    private float ChooseGrid(Span<Candidate> candidates)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        double all = 0, typical = 0;
        int finite = 0, counted = 0;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref var c = ref candidates[i];
            var extent = c.Max - c.Min;
            var size = MathF.Max(MathF.Max(extent.X, extent.Y), extent.Z);
            if (!float.IsFinite(size) || !float.IsFinite(c.Min.X + c.Min.Y + c.Min.Z))
            {
                c.Min = new Vector3(float.NegativeInfinity);
                c.Max = new Vector3(float.PositiveInfinity);
                continue;
            }
            var centre = (c.Min + c.Max) * 0.5f;
            lo = Vector3.Min(lo, centre);
            hi = Vector3.Max(hi, centre);
            all += size;
            finite++;
            if (size > _largeSize) continue;
            typical += size;
            counted++;
        }
        if (finite == 0) return 1f;
        _largeSize = 8 * all / finite;
        var spread = hi - lo;
        // The axis of least spread is left out: on a plane that is the one the colliders share.
        (_axisX, _axisY) = spread.X <= spread.Y && spread.X <= spread.Z ? (1, 2) : spread.Y <= spread.Z ? (0, 2) : (0, 1);
        var cell = (float)(2 * typical / Math.Max(counted, 1));
        return cell > 0 && float.IsFinite(cell) ? cell : 1f;
    }

    /// <summary>Puts every collider that fits into the cells it covers, or on the outside list.</summary>
    private void Fill(Span<Candidate> candidates, float inverseCell)
    {
        _outside.Clear();
        var entries = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref var c = ref candidates[i];
            c.InGrid = false;
            float x0 = MathF.Floor(c.Min[_axisX] * inverseCell), x1 = MathF.Floor(c.Max[_axisX] * inverseCell);
            float y0 = MathF.Floor(c.Min[_axisY] * inverseCell), y1 = MathF.Floor(c.Max[_axisY] * inverseCell);
            // Also false for infinite and NaN bounds.
            var fits = x0 > -LargestCell && x1 < LargestCell && y0 > -LargestCell && y1 < LargestCell
                && (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerCollider;
            if (!fits)
            {
                _outside.Add(i);
                continue;
            }
            (c.CellX0, c.CellX1, c.CellY0, c.CellY1) = ((int)x0, (int)x1, (int)y0, (int)y1);
            c.InGrid = true;
            entries += (c.CellX1 - c.CellX0 + 1) * (c.CellY1 - c.CellY0 + 1);
            (minX, maxX) = (Math.Min(minX, c.CellX0), Math.Max(maxX, c.CellX1));
            (minY, maxY) = (Math.Min(minY, c.CellY0), Math.Max(maxY, c.CellY1));
        }
        var area = entries == 0 ? 0 : ((long)maxX - minX + 1) * ((long)maxY - minY + 1);
        _dense = area <= Math.Max(64, 4L * entries);
        (_denseX, _denseY, _denseWidth) = (minX, minY, maxX - minX + 1);
        Reserve(entries, (int)Math.Min(area, int.MaxValue));
        var e = 0;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var c = ref candidates[i];
            if (!c.InGrid) continue;
            for (var x = c.CellX0; x <= c.CellX1; x++)
                for (var y = c.CellY0; y <= c.CellY1; y++)
                {
                    var slot = Slot(x, y, add: true);
                    _entryCollider[e] = i;
                    _entryNext[e] = _heads[slot];
                    _heads[slot] = e++;
                }
        }
    }

    /// <summary>The partners of collider <paramref name="i"/> with a higher index found through the cells it covers.</summary>
    private void GridPartners(Span<Candidate> candidates, int i)
    {
        ref readonly var a = ref candidates[i];
        for (var x = a.CellX0; x <= a.CellX1; x++)
            for (var y = a.CellY0; y <= a.CellY1; y++)
            {
                for (var e = _heads[Slot(x, y, add: false)]; e >= 0; e = _entryNext[e])
                {
                    var j = _entryCollider[e];
                    if (j <= i) break; // a cell's entries run from the highest index down
                    ref readonly var b = ref candidates[j];
                    if (x == Math.Max(a.CellX0, b.CellX0) && y == Math.Max(a.CellY0, b.CellY0)) Test(candidates, i, j);
                }
            }
    }

    private void Test(Span<Candidate> candidates, int i, int j)
    {
        ref readonly var a = ref candidates[i];
        ref readonly var b = ref candidates[j];
        if (!Candidate.MayPair(a, b) || !Candidate.BoundsOverlap(a, b)) return;
        if (Candidate.Encloses(a, b) || Candidate.Encloses(b, a) || WorldShape.Overlaps(a.Shape, b.Shape)) _partners.Add(j);
    }

    /// <summary>The place of a cell in <see cref="_heads"/>; with <paramref name="add"/> an empty hashed cell is taken for this step.</summary>
    private int Slot(int x, int y, bool add)
    {
        if (_dense) return x - _denseX + (y - _denseY) * _denseWidth;
        var key = ((long)x << 32) | (uint)y;
        var slot = (int)((ulong)key * 0x9E3779B97F4A7C15UL >> _shift);
        while (_stamps[slot] == _stamp)
        {
            if (_keys[slot] == key) return slot;
            slot = (slot + 1) & _mask;
        }
        if (!add) throw new InvalidOperationException("A collider's cell is missing from the grid.");
        _stamps[slot] = _stamp;
        _keys[slot] = key;
        _heads[slot] = -1;
        return slot;
    }

    /// <summary>Room for this step's entries and an empty table of cells: dense, or hashed at most half full with a fresh stamp.</summary>
    private void Reserve(int entries, int area)
    {
        if (_entryCollider.Length < entries)
        {
            var size = Math.Max(64, 2 * (int)BitOperations.RoundUpToPowerOf2((uint)entries));
            _entryCollider = new int[size];
            _entryNext = new int[size];
        }
        if (_dense)
        {
            // Room to spare, so that a scene spreading out slowly does not make the table again and again.
            if (_denseHeads.Length < area) _denseHeads = new int[Math.Max(64, 2 * (int)BitOperations.RoundUpToPowerOf2((uint)area))];
            Array.Fill(_denseHeads, -1, 0, area);
            _heads = _denseHeads;
            return;
        }
        var slots = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)entries * 2));
        if (_keys.Length < slots)
        {
            _keys = new long[slots];
            _hashHeads = new int[slots];
            _stamps = new int[slots];
            _stamp = 0;
            _mask = slots - 1;
            _shift = 64 - BitOperations.Log2((uint)slots);
        }
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 0;
        }
        _stamp++;
        _heads = _hashHeads;
    }
}
