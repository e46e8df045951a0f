using System.Numerics;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its properties and a set of enabled keywords. Properties are held by
/// identifier (<see cref="Shader.PropertyToID"/>); the name overloads go through the same table.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly List<string> _keywords = new();
    private readonly Dictionary<int, ShaderProperty> _values = new();
    private int? _renderQueue;

    public Material(Shader shader, string name = "")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? "";
    }

    public Shader Shader { get; }
    public string Name { get; set; }

    /// <summary>Where renderers with this material sort; the shader's queue until set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public int PassCount => Shader.Passes.Count;

    public int FindPass(string name) => Shader.FindPass(name);

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> EnabledKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _values[id] = ShaderProperty.OfFloat(id, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _values[id] = ShaderProperty.OfVector(id, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _values[id] = ShaderProperty.OfTexture(id, value);

    /// <summary>The float of a property; 0 when unset or not a float.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) && v.Kind == ShaderPropertyKind.Float ? v.Float : 0f;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) && v.Kind == ShaderPropertyKind.Vector ? v.Vector : default;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) { var v = GetVector(id); return new Color(v.X, v.Y, v.Z, v.W); }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) && v.Kind == ShaderPropertyKind.Texture ? v.Texture : null;

    public bool HasProperty(string name) => _values.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Every value set on the material.</summary>
    public IEnumerable<ShaderProperty> Properties => _values.Values;

    /// <summary>The same values, walked without an enumerator object.</summary>
    internal Dictionary<int, ShaderProperty>.ValueCollection PropertyValues => _values.Values;

    /// <summary>The running engine's default sprite material (the one a renderer without material draws with).</summary>
    public static Material DefaultSprite => EngineRuntime.RequireCurrent().DefaultSprite;

    public override string ToString() => Name.Length > 0 ? Name : Shader.Name;
}
