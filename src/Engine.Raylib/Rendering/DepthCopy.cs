namespace Engine.Raylib.Rendering;

/// <summary>
/// Copies one depth texture into another of the same size with the driver's framebuffer blit
/// (depth cannot be drawn by a colour copy). Two framebuffers that hold nothing but depth.
/// </summary>
internal sealed unsafe class DepthCopy : IDisposable
{
    private uint _read, _draw;

    /// <exception cref="NotSupportedException">The sizes differ (depth is copied whole, pixel for pixel).</exception>
    public void Copy(GpuTexture source, GpuTexture destination)
    {
        if (source.Width != destination.Width || source.Height != destination.Height)
            throw new NotSupportedException($"Depth '{source.Name}' ({source.Width}x{source.Height}) can only be copied to depth of the same size, not '{destination.Name}' ({destination.Width}x{destination.Height}).");
        if (_read == 0)
        {
            uint id;
            Gl.GenFramebuffers(1, &id);
            _read = id;
            Gl.GenFramebuffers(1, &id);
            _draw = id;
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _read);
        Gl.FramebufferTexture2D(Gl.ReadFramebuffer, Gl.DepthAttachment, Gl.Texture2D, source.Id, 0);
        Gl.ReadBuffer(Gl.None); // a framebuffer without colour is complete only with no colour buffer selected
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _draw);
        Gl.FramebufferTexture2D(Gl.DrawFramebuffer, Gl.DepthAttachment, Gl.Texture2D, destination.Id, 0);
        Gl.DrawBuffer(Gl.None);
        Gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, Gl.DepthBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Dispose()
    {
        uint id;
        if (_read != 0) { id = _read; Gl.DeleteFramebuffers(1, &id); _read = 0; }
        if (_draw != 0) { id = _draw; Gl.DeleteFramebuffers(1, &id); _draw = 0; }
    }
}
