using System.Numerics;

namespace Engine.Physics;

/// <summary>An enabled collider as one step sees it: its volume, its bounds and what it may pair with.</summary>
internal struct Candidate
{
    public Collider Collider;
    /// <summary>The collider's creation order, the order of pairs.</summary>
    public long Sequence;
    public WorldShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public bool IsTrigger;
    public bool HasBody;

    /// <summary>A box that is not turned: its volume is exactly the box of its centre and half extents.</summary>
    public bool IsUnturnedBox;

    /// <summary>A pair is reported when one side is a trigger and one side has an enabled rigid body.</summary>
    public static bool MayPair(in Candidate a, in Candidate b) => (a.IsTrigger || b.IsTrigger) && (a.HasBody || b.HasBody);

    /// <summary>
    /// True when <paramref name="box"/> is an unturned box holding all of <paramref name="other"/>'s bounds:
    /// the two overlap then, as their volume test finds too, and that test is spared (a boundary around
    /// the play area holds nearly everything).
    /// </summary>
    public static bool Encloses(in Candidate box, in Candidate other)
    {
        if (!box.IsUnturnedBox) return false;
        var low = box.Shape.Center - box.Shape.HalfExtents;
        var high = box.Shape.Center + box.Shape.HalfExtents;
        return low.X <= other.Min.X && other.Max.X <= high.X && low.Y <= other.Min.Y && other.Max.Y <= high.Y && low.Z <= other.Min.Z && other.Max.Z <= high.Z;
    }

    public static bool BoundsOverlap(in Candidate a, in Candidate b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}
