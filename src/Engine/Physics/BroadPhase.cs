using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// Finds the overlapping pairs of a step without testing every pair. A uniform grid lies over the two
/// axes along which the colliders spread most, its cells about twice a typical collider's size; each
/// collider goes into the cells its bounds cover (<see cref="GridCells"/>), and a pair sharing cells is
/// tested only in the first of them, so once. A collider too large for a few cells (a play-area
/// boundary) or with bounds that are not finite stays out of the grid and is tested against every
/// other collider. Pairs come out in pair order (by the index of the first collider, then of the
/// second), the order all-pairs testing gives. The storage is kept from step to step, so a steady
/// scene steps without allocating.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 16;
    private const float LargestCell = 1 << 30;

    private readonly GridCells _cells = new();
    private Footprint[] _footprints = [];
    private readonly List<int> _outside = new();
    private readonly List<int> _partners = new();
    private int _axisX;
    private int _axisY;
    // Colliders larger than this (eight times the mean of the last step) do not count for the cell size.
    private double _largeSize = double.PositiveInfinity;

    /// <summary>Compares eight cell entries at a time; off where the processor has no such instructions (and in tests of the plain way).</summary>
    internal bool Wide { get; set; } = Vector256.IsHardwareAccelerated;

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
            if (_footprints[i].InGrid)
            {
                GridPartners(candidates, i);
                for (var k = _outside.Count - 1; k >= 0 && _outside[k] > i; k--) Test(candidates, i, _outside[k]);
            }
            else
            {
                for (var j = i + 1; j < candidates.Length; j++) Test(candidates, i, j);
            }
            if (_partners.Count > 1) _partners.Sort();
            var first = candidates[i].Sequence;
            foreach (var j in _partners) into.Add(new Pair(i, j, first, candidates[j].Sequence));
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

    /// <summary>Notes each collider's footprint and puts those that fit into the cells they cover; the rest go on the outside list.</summary>
    private void Fill(Span<Candidate> candidates, float inverseCell)
    {
        _outside.Clear();
        if (_footprints.Length < candidates.Length) _footprints = new Footprint[Math.Max(64, 2 * candidates.Length)];
        var entries = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var c = ref candidates[i];
            ref var f = ref _footprints[i];
            (f.MinX, f.MaxX, f.MinY, f.MaxY) = (c.Min[_axisX], c.Max[_axisX], c.Min[_axisY], c.Max[_axisY]);
            float x0 = MathF.Floor(f.MinX * inverseCell), x1 = MathF.Floor(f.MaxX * inverseCell);
            float y0 = MathF.Floor(f.MinY * inverseCell), y1 = MathF.Floor(f.MaxY * inverseCell);
            // Also false for infinite and NaN bounds.
            f.InGrid = x0 > -LargestCell && x1 < LargestCell && y0 > -LargestCell && y1 < LargestCell
                && (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerCollider;
            if (!f.InGrid)
            {
                _outside.Add(i);
                continue;
            }
            (f.CellX0, f.CellX1, f.CellY0, f.CellY1) = ((int)x0, (int)x1, (int)y0, (int)y1);
            (f.Centre, f.Radius) = (c.Shape.Center, c.Shape.Radius);
            f.Flags = (byte)((c.IsTrigger ? 1 : 0) | (c.HasBody ? 2 : 0) | (c.Shape.IsBox ? 0 : 4));
            entries += (f.CellX1 - f.CellX0 + 1) * (f.CellY1 - f.CellY0 + 1);
            (minX, maxX) = (Math.Min(minX, f.CellX0), Math.Max(maxX, f.CellX1));
            (minY, maxY) = (Math.Min(minY, f.CellY0), Math.Max(maxY, f.CellY1));
        }
        _cells.Fill(_footprints.AsSpan(0, candidates.Length), entries, minX, maxX, minY, maxY);
    }

    /// <summary>
    /// The partners of collider <paramref name="i"/> with a higher index found through the cells it
    /// covers: in each cell those whose first shared cell with it this is and whose bounds meet its own
    /// on the grid's axes, compared eight entries at a time where the processor allows.
    /// </summary>
    private void GridPartners(Span<Candidate> candidates, int i)
    {
        ref readonly var a = ref _footprints[i];
        for (var x = a.CellX0; x <= a.CellX1; x++)
            for (var y = a.CellY0; y <= a.CellY1; y++)
            {
                var (start, end) = _cells.Range(x, y);
                // Two colliders that both cover this cell share it first here when it is in the first
                // column of one of them and in the first row of one of them.
                bool anyColumn = x == a.CellX0, anyRow = y == a.CellY0;
                if (Wide) WideCell(candidates, i, start, end, x, y, anyColumn, anyRow);
                else NarrowCell(candidates, i, start, end, x, y, anyColumn, anyRow);
            }
    }

    private void WideCell(Span<Candidate> candidates, int i, int start, int end, int x, int y, bool anyColumn, bool anyRow)
    {
        ref readonly var a = ref _footprints[i];
        var cells = _cells;
        var index = Vector256.Create(i);
        var column = Vector256.Create(x);
        var row = Vector256.Create(y);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var last = Vector256.Create(end);
        var (minX, maxX, minY, maxY) = (Vector256.Create(a.MinX), Vector256.Create(a.MaxX), Vector256.Create(a.MinY), Vector256.Create(a.MaxY));
        // The arrays run at least GridCells.Padding entries past the last cell, so a read of eight stays inside.
        for (var k = start; k < end; k += Vector256<int>.Count)
        {
            var keep = Vector256.LessThan(lanes + Vector256.Create(k), last)
                & Vector256.GreaterThan(Vector256.LoadUnsafe(ref cells.Colliders[0], (nuint)k), index);
            if (!anyColumn) keep &= Vector256.Equals(Vector256.LoadUnsafe(ref cells.FirstX[0], (nuint)k), column);
            if (!anyRow) keep &= Vector256.Equals(Vector256.LoadUnsafe(ref cells.FirstY[0], (nuint)k), row);
            var near = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref cells.MinX[0], (nuint)k), maxX)
                & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref cells.MaxX[0], (nuint)k), minX)
                & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref cells.MinY[0], (nuint)k), maxY)
                & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref cells.MaxY[0], (nuint)k), minY);
            var bits = (keep & near.AsInt32()).ExtractMostSignificantBits();
            while (bits != 0)
            {
                Meet(candidates, i, k + BitOperations.TrailingZeroCount(bits));
                bits &= bits - 1;
            }
        }
    }

    private void NarrowCell(Span<Candidate> candidates, int i, int start, int end, int x, int y, bool anyColumn, bool anyRow)
    {
        ref readonly var a = ref _footprints[i];
        var cells = _cells;
        for (var k = start; k < end; k++)
        {
            var j = cells.Colliders[k];
            if (j <= i || (!anyColumn && cells.FirstX[k] != x) || (!anyRow && cells.FirstY[k] != y)) continue;
            if (cells.MinX[k] > a.MaxX || a.MinX > cells.MaxX[k] || cells.MinY[k] > a.MaxY || a.MinY > cells.MaxY[k]) continue;
            Meet(candidates, i, k);
        }
    }

    /// <summary>
    /// Collider <paramref name="i"/> and the one of cell entry <paramref name="entry"/>, whose bounds meet
    /// on the grid's axes: two spheres are tested from the entry, anything else in full.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Meet(Span<Candidate> candidates, int i, int entry)
    {
        var cells = _cells;
        var j = cells.Colliders[entry];
        ref readonly var a = ref _footprints[i];
        var flags = cells.Flags[entry];
        if ((a.Flags & flags & 4) == 0)
        {
            Test(candidates, i, j);
            return;
        }
        // The same test as the full one (whose bounds test two touching spheres pass anyway), on the same numbers.
        if (((a.Flags | flags) & 3) != 3) return; // a trigger on one side, a body on one side
        var b = cells.Spheres[entry];
        var reach = a.Radius + b.W;
        if (Vector3.DistanceSquared(a.Centre, new Vector3(b.X, b.Y, b.Z)) <= reach * reach) _partners.Add(j);
    }

    private void Test(Span<Candidate> candidates, int i, int j)
    {
        ref readonly var a = ref candidates[i];
        ref readonly var b = ref candidates[j];
        if (!Candidate.MayPair(a, b) || !Candidate.BoundsOverlap(a, b)) return;
        if (Candidate.Encloses(a, b) || Candidate.Encloses(b, a) || WorldShape.Overlaps(a.Shape, b.Shape)) _partners.Add(j);
    }
}
