using System.Numerics;
using Engine.Video;

namespace Engine.Rendering;

/// <summary>
/// Renders the renderers of the layers in <see cref="CullingMask"/> into the screen or a render
/// texture, looking along its object's forward axis (local +z) with its object's up (local +y) as
/// picture up and local +x as picture right. Cameras render in <see cref="Depth"/> order.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Lower renders first; a later camera draws over an earlier one on the same target.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: renderers on layer i are drawn. -1: every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The render texture to draw into; none means the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>True when the camera draws objects on that layer (0..31).</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var o = Object;
            return Matrix4x4.CreateTranslation(-o.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(o.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space for a target of that size, OpenGL style: depth from the near to the
    /// far plane maps to -1..1. Row-vector convention (clip = view × projection).
    /// </summary>
    public Matrix4x4 ProjectionMatrix(int width, int height)
    {
        var aspect = height > 0 && width > 0 ? (float)width / height : 1f;
        var n = NearClip;
        var f = FarClip;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            var size = OrthographicSize;
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            m.M11 = 1f / (aspect * t);
            m.M22 = 1f / t;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    /// <summary>World to clip space for a target of that size.</summary>
    public Matrix4x4 ViewProjection(int width, int height) => ViewMatrix * ProjectionMatrix(width, height);

    /// <summary>Distance of a world point in front of the camera, along its forward axis.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Object.Position, Vector3.Transform(Vector3.UnitZ, Object.Rotation));
}
