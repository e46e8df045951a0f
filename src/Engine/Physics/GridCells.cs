using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The cells of one step's grid and, for each, the colliders whose bounds cover it, held cell by cell in
/// columns (collider index, first cell, bounds on the grid's axes), in collider order within a cell, so
/// that a cell is compared against a collider several entries at a time. Where the covered cells make a
/// rectangle not much larger than their number, each cell has its own number in a dense table, row by
/// row; elsewhere (colliders far apart) a cell is found by hash: open addressing over the packed cell
/// coordinates, a slot being in use in this step when its stamp is the step's, so that table is never
/// cleared. The storage is kept from step to step.
/// </summary>
internal sealed class GridCells
{
    /// <summary>Entries past the last one that may be read (and are masked off) by a wide comparison.</summary>
    public const int Padding = 8;

    private bool _dense;
    private int _denseX, _denseY, _denseWidth;
    private long[] _keys = [];
    private int[] _stamps = [];
    private int _stamp;
    private int _mask;
    private int _shift;
    private int _count;
    // Where each cell's entries start; the next cell's start is where they end.
    private int[] _starts = [];
    private int[] _cursors = [];
    private int[] _entryCell = [];

    /// <summary>
    /// The entries, cell by cell: the collider's index, its first cell, its bounds on the grid's axes, and
    /// for a sphere its centre, radius and pairing flags (see <see cref="Footprint.Flags"/>).
    /// </summary>
    public int[] Colliders = [];
    public int[] FirstX = [];
    public int[] FirstY = [];
    public float[] MinX = [];
    public float[] MaxX = [];
    public float[] MinY = [];
    public float[] MaxY = [];
    public Vector4[] Spheres = [];
    public byte[] Flags = [];

    /// <summary>
    /// Fills the cells with the footprints that are in the grid, which cover <paramref name="entries"/>
    /// cells in all, within the given rectangle of cells.
    /// </summary>
    public void Fill(ReadOnlySpan<Footprint> footprints, int entries, int minX, int maxX, int minY, int maxY)
    {
        var area = entries == 0 ? 0 : ((long)maxX - minX + 1) * ((long)maxY - minY + 1);
        _dense = area <= Math.Max(64, 4L * entries);
        (_denseX, _denseY, _denseWidth) = (minX, minY, maxX - minX + 1);
        Reserve(entries, (int)Math.Min(area, int.MaxValue));
        Array.Clear(_starts, 0, _count + 1);

        // Count each cell's entries, give each cell its range, then place the entries in collider order.
        var e = 0;
        foreach (ref readonly var f in footprints)
        {
            if (!f.InGrid) continue;
            for (var x = f.CellX0; x <= f.CellX1; x++)
                for (var y = f.CellY0; y <= f.CellY1; y++)
                {
                    var cell = Cell(x, y, add: true);
                    _entryCell[e++] = cell;
                    _starts[cell + 1]++;
                }
        }
        for (var cell = 0; cell < _count; cell++) _starts[cell + 1] += _starts[cell];
        Array.Copy(_starts, _cursors, _count);
        e = 0;
        for (var i = 0; i < footprints.Length; i++)
        {
            ref readonly var f = ref footprints[i];
            if (!f.InGrid) continue;
            var covered = (f.CellX1 - f.CellX0 + 1) * (f.CellY1 - f.CellY0 + 1);
            for (var k = 0; k < covered; k++)
            {
                var at = _cursors[_entryCell[e++]]++;
                (Colliders[at], FirstX[at], FirstY[at]) = (i, f.CellX0, f.CellY0);
                (MinX[at], MaxX[at], MinY[at], MaxY[at]) = (f.MinX, f.MaxX, f.MinY, f.MaxY);
                (Spheres[at], Flags[at]) = (new Vector4(f.Centre, f.Radius), f.Flags);
            }
        }
    }

    /// <summary>Where the entries of a cell that some filled collider covers lie: from <c>Start</c> up to, not including, <c>End</c>.</summary>
    public (int Start, int End) Range(int x, int y)
    {
        var cell = Cell(x, y, add: false);
        return (_starts[cell], _starts[cell + 1]);
    }

    /// <summary>The number of a cell; with <paramref name="add"/> an empty hashed cell is taken for this step.</summary>
    private int Cell(int x, int y, bool add)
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
        return slot;
    }

    /// <summary>Room for this step's entries and cells: a dense table, or a hashed one at most half full with a fresh stamp.</summary>
    private void Reserve(int entries, int area)
    {
        // Room to spare, so that a scene spreading out slowly does not make the arrays again and again.
        if (Colliders.Length < entries + Padding)
        {
            var size = Math.Max(64, 2 * (int)BitOperations.RoundUpToPowerOf2((uint)(entries + Padding)));
            (Colliders, FirstX, FirstY, _entryCell) = (new int[size], new int[size], new int[size], new int[size]);
            (MinX, MaxX, MinY, MaxY) = (new float[size], new float[size], new float[size], new float[size]);
            (Spheres, Flags) = (new Vector4[size], new byte[size]);
        }
        if (_dense)
        {
            _count = area;
        }
        else
        {
            var slots = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)entries * 2));
            if (_keys.Length < slots)
            {
                _keys = new long[slots];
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
            _count = _keys.Length;
        }
        if (_starts.Length < _count + 1)
        {
            var size = Math.Max(64, 2 * (int)BitOperations.RoundUpToPowerOf2((uint)_count + 1));
            _starts = new int[size];
            _cursors = new int[size];
        }
    }
}

/// <summary>
/// What the grid knows of one collider in a step: the cells it covers, its bounds on the grid's axes,
/// and for a sphere the sphere itself with the collider's pairing flags, so that two spheres are
/// tested without reading the rest of their candidates.
/// </summary>
internal struct Footprint
{
    public int CellX0, CellX1, CellY0, CellY1;
    public float MinX, MaxX, MinY, MaxY;
    public Vector3 Centre;
    public float Radius;
    public bool InGrid;
    /// <summary>1: a trigger; 2: an enabled rigid body; 4: a sphere.</summary>
    public byte Flags;
}
