using System.Numerics;
using Engine;

/// <summary>The small pieces of motion the sample entities share.</summary>
internal static class EntityMotion
{
    /// <summary>The object's forward axis: its rotation applied to +z.</summary>
    public static Vector3 Forward(SceneObject o) => Vector3.Transform(Vector3.UnitZ, o.Rotation);

    /// <summary>
    /// The minimum when the value is below it, else the maximum when above it, else the value; unlike
    /// Math.Clamp it takes a boundary authored with the two the wrong way round without failing.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The position put into the boundary, on the plane y = 0.</summary>
    public static Vector3 KeepInside(Vector3 position, RoomBoundary boundary) =>
        new(Clamp(position.X, boundary.xMin, boundary.xMax), 0f, Clamp(position.Z, boundary.zMin, boundary.zMax));

    /// <summary>A bank about the z axis by the given degrees.</summary>
    public static Quaternion Bank(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
