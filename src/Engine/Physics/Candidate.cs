using System.Numerics;

namespace Engine.Physics;

/// <summary>An enabled collider as one step sees it: its volume, its bounds and what it may pair with.</summary>
internal struct Candidate
{
    public Collider Collider;
    public WorldShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public bool IsTrigger;
    public bool HasBody;

    /// <summary>Grid cells the bounds cover on the grid's two axes; <see cref="InGrid"/> false: tested against every other collider.</summary>
    public int CellX0, CellX1, CellY0, CellY1;
    public bool InGrid;

    /// <summary>A pair is reported when one side is a trigger and one side has an enabled rigid body.</summary>
    public static bool MayPair(in Candidate a, in Candidate b) => (a.IsTrigger || b.IsTrigger) && (a.HasBody || b.HasBody);

    public static bool BoundsOverlap(in Candidate a, in Candidate b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}

/// <summary>Two colliders that overlap, the first created before the second.</summary>
internal readonly record struct Pair(Collider First, Collider Second);
