namespace Engine.Raylib.Rendering;

/// <summary>
/// The one framebuffer that every raster pass into frame textures uses: each pass attaches its
/// colour and depth textures to it, so no framebuffer has to be kept per pair of textures.
/// </summary>
internal sealed unsafe class RasterTarget : IDisposable
{
    private uint _framebuffer;

    public uint Framebuffer => _framebuffer;

    /// <summary>Binds the framebuffer with these attachments and sets the viewport to the colour texture.</summary>
    /// <exception cref="InvalidOperationException">The driver cannot draw into this combination.</exception>
    public void Bind(GpuTexture color, GpuTexture? depth)
    {
        if (color.Kind == GpuTextureKind.Depth) throw new InvalidOperationException($"Frame texture '{color.Name}' holds depth and cannot be a colour attachment.");
        if (depth is not null && depth.Kind != GpuTextureKind.Depth) throw new InvalidOperationException($"Frame texture '{depth.Name}' holds colour and cannot be a depth attachment.");
        if (depth is not null && (depth.Width != color.Width || depth.Height != color.Height))
            throw new InvalidOperationException($"Depth texture '{depth.Name}' ({depth.Width}x{depth.Height}) does not match colour texture '{color.Name}' ({color.Width}x{color.Height}).");
        var status = Attach(color, depth);
        if (status != Gl.FramebufferComplete)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            throw new InvalidOperationException($"Cannot draw into '{color.Name}' ({color.Width}x{color.Height} {color.Kind}){(depth is null ? "" : $" with depth '{depth.Name}'")}: framebuffer status 0x{status:X}.");
        }
        Gl.SetViewport(0, 0, color.Width, color.Height);
    }

    /// <summary>The driver's framebuffer status with this colour texture attached alone; nothing stays bound.</summary>
    public int StatusOf(GpuTexture color)
    {
        var status = Attach(color, null);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        return status;
    }

    private int Attach(GpuTexture color, GpuTexture? depth)
    {
        if (_framebuffer == 0)
        {
            uint id;
            Gl.GenFramebuffers(1, &id);
            _framebuffer = id;
        }
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, color.Id, 0);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, depth?.Id ?? 0, 0);
        return Gl.CheckFramebufferStatus(Gl.Framebuffer);
    }

    public void Dispose()
    {
        if (_framebuffer == 0) return;
        var id = _framebuffer;
        Gl.DeleteFramebuffers(1, &id);
        _framebuffer = 0;
    }
}
