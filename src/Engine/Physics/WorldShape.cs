using System.Numerics;

namespace Engine.Physics;

/// <summary>A collider's volume in world space for one step: a sphere or an oriented box.</summary>
internal readonly struct WorldShape
{
    private WorldShape(bool isBox, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius)
    {
        IsBox = isBox;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        Radius = radius;
    }

    public bool IsBox { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 HalfExtents { get; }
    public float Radius { get; }

    public static WorldShape Sphere(Vector3 center, float radius) => new(false, center, Quaternion.Identity, Vector3.Zero, radius);

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(true, center, Quaternion.Normalize(rotation), halfExtents, 0f);

    /// <summary>
    /// An axis-aligned box around the volume, widened well beyond the rounding of the overlap tests and
    /// the box test's tolerance, so that two volumes those tests find touching always have bounds that
    /// overlap too. The widening costs a few more candidate pairs, never a missed contact.
    /// </summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        Vector3 reach;
        if (IsBox)
        {
            var h = HalfExtents;
            reach = Vector3.Abs(Vector3.Transform(Vector3.UnitX, Rotation)) * h.X
                  + Vector3.Abs(Vector3.Transform(new Vector3(0, 1, 0), Rotation)) * h.Y
                  + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, Rotation)) * h.Z;
        }
        else
        {
            reach = new Vector3(Radius);
        }
        var c = Center;
        var size = MathF.Max(MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y)), MathF.Abs(c.Z)) + MathF.Max(MathF.Max(reach.X, reach.Y), reach.Z);
        reach += new Vector3(size * 1e-4f + 1e-3f);
        min = c - reach;
        max = c + reach;
    }

    /// <summary>True when the two volumes overlap; touching counts.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b) => (a.IsBox, b.IsBox) switch
    {
        (false, false) => SphereSphere(a, b),
        (false, true) => SphereBox(a, b),
        (true, false) => SphereBox(b, a),
        _ => BoxBox(a, b),
    };

    private static bool SphereSphere(in WorldShape a, in WorldShape b)
    {
        var reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
    }

    /// <summary>The box point nearest the sphere's centre, found in the box's own frame.</summary>
    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var local = Vector3.Transform(sphere.Center - box.Center, Quaternion.Conjugate(box.Rotation));
        var nearest = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector3.DistanceSquared(local, nearest) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes: the three face axes of each and the nine cross products
    /// of their edges. Cross products of (nearly) parallel edges are skipped; the face axes cover them.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(new Vector3(0, 1, 0), a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(new Vector3(0, 1, 0), b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var offset = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(axesA[i], offset, a, axesA, b, axesB)) return false;
            if (Separates(axesB[i], offset, a, axesA, b, axesB)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separates(axis, offset, a, axesA, b, axesB)) return false;
            }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 offset, in WorldShape a, ReadOnlySpan<Vector3> axesA, in WorldShape b, ReadOnlySpan<Vector3> axesB)
    {
        var reachA = a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis))
                   + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))
                   + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
        var reachB = b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis))
                   + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))
                   + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
        // A small tolerance keeps faces that touch exactly from flickering with rounding.
        return MathF.Abs(Vector3.Dot(offset, axis)) > (reachA + reachB) * (1f + 1e-6f) + 1e-6f;
    }
}
