namespace Engine.Rendering.Pipeline;

/// <summary>
/// GPU textures kept between frames: a texture of the same storage is reused instead of made again;
/// one that no frame asked for since the last trim goes back to the device.
/// </summary>
internal sealed class TexturePool
{
    private readonly List<FrameTexture> _free = new();
    private readonly HashSet<FrameTexture> _usedSinceTrim = new();
    private IRenderDevice? _device;

    public int FreeCount => _free.Count;

    public void Bind(IRenderDevice device)
    {
        if (ReferenceEquals(_device, device)) return;
        ReleaseAll();
        _device = device;
    }

    public FrameTexture Rent(in TextureDescription description)
    {
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (!t.Description.SameStorage(description)) continue;
            _free.RemoveAt(i);
            t.Description = description;
            _usedSinceTrim.Add(t);
            return t;
        }
        var made = new FrameTexture(description);
        _device!.CreateTexture(made);
        made.IsCreated = true;
        _usedSinceTrim.Add(made);
        return made;
    }

    public void Return(FrameTexture texture) => _free.Add(texture);

    public void Trim()
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_usedSinceTrim.Contains(_free[i])) continue;
            Release(_free[i]);
            _free.RemoveAt(i);
        }
        _usedSinceTrim.Clear();
    }

    public void ReleaseAll()
    {
        foreach (var t in _free) Release(t);
        _free.Clear();
        _usedSinceTrim.Clear();
    }

    private void Release(FrameTexture t)
    {
        if (!t.IsCreated) return;
        t.IsCreated = false;
        _device?.ReleaseTexture(t);
    }
}
