using System.Numerics;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// Property values for one draw that override the material's own. Cleared and refilled per draw,
/// so it keeps its storage: setting values allocates nothing once it has held them.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly List<ShaderProperty> _values = new();

    public bool IsEmpty => _values.Count == 0;

    /// <summary>The values in the order they were first set.</summary>
    public IReadOnlyList<ShaderProperty> Values => _values;

    public void Clear() => _values.Clear();

    public void SetFloat(int id, float value) => Put(ShaderProperty.OfFloat(id, value));
    public void SetVector(int id, Vector4 value) => Put(ShaderProperty.OfVector(id, value));
    public void SetColor(int id, Color value) => Put(ShaderProperty.OfVector(id, new Vector4(value.R, value.G, value.B, value.A)));
    public void SetTexture(int id, Texture? value) => Put(ShaderProperty.OfTexture(id, value));

    /// <summary>Binds a frame texture of the render graph (inside a render function).</summary>
    public void SetTexture(int id, FrameTexture value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(ShaderProperty.OfFrameTexture(id, value));
    }

    /// <summary>Binds a texture of the render graph; call it inside a render function, when the texture has storage.</summary>
    public void SetTexture(int id, TextureHandle value)
    {
        if (value.Graph is null) throw new ArgumentException("The empty texture handle stands for no texture.", nameof(value));
        SetTexture(id, value.Graph.Allocated(value));
    }

    public bool TryGet(int id, out ShaderProperty value)
    {
        foreach (var v in _values)
            if (v.Id == id) { value = v; return true; }
        value = default;
        return false;
    }

    public List<ShaderProperty>.Enumerator GetEnumerator() => _values.GetEnumerator();

    private void Put(ShaderProperty value)
    {
        for (var i = 0; i < _values.Count; i++)
            if (_values[i].Id == value.Id) { _values[i] = value; return; }
        _values.Add(value);
    }
}
