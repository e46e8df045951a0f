namespace Engine.Rendering.Pipeline;

/// <summary>
/// GPU storage that the render graph hands to the device: one texture of a frame, made from a
/// <see cref="TextureDescription"/>. The device fills <see cref="NativeHandle"/> when it creates the
/// storage; the pipeline pools these objects across frames, so the same one may serve under a new name.
/// </summary>
public sealed class FrameTexture
{
    internal FrameTexture(TextureDescription description) => Description = description;

    /// <summary>Size, format and sampling of the storage. The name is that of its latest use.</summary>
    public TextureDescription Description { get; internal set; }

    public int Width => Description.Width;
    public int Height => Description.Height;
    public string Name => Description.Name;

    /// <summary>Device-owned GPU resource, opaque to the engine.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>True between the device's creation and release of the storage.</summary>
    public bool IsCreated { get; internal set; }

    public override string ToString() => $"{Name} ({Width}x{Height}{(Description.DepthBuffer ? ", depth" : "")})";
}
