using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One textured quad in the world: <see cref="Transform"/> maps the unit quad (corners (±0.5, ±0.5, 0)
/// in local x–y) to world space; <see cref="Uv"/> is (u0, v0, u1, v1), normalised, v = 0 at the
/// texture's top row, (u0, v0) at the corner (-0.5, +0.5). No texture means white.
/// </summary>
public readonly record struct WorldQuad(Matrix4x4 Transform, Texture? Texture, Vector4 Uv, Color Color)
{
    /// <summary>The whole texture, top row toward local +y.</summary>
    public static readonly Vector4 FullUv = new(0, 0, 1, 1);

    /// <summary>Where the quad's centre lands in the world.</summary>
    public Vector3 Centre => Transform.Translation;
}
