using System.Numerics;

namespace Engine.Rendering;

/// <summary>Local-to-world matrices of scene objects (scale, then rotation, then position).</summary>
internal static class WorldMatrix
{
    public static Matrix4x4 Of(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return Matrix4x4.CreateScale(o.LossyScale) * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
    }
}
