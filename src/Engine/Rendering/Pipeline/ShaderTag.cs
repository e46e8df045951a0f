namespace Engine.Rendering.Pipeline;

/// <summary>A shader pass tag value (of the "LightMode" tag) that picks which pass of each shader a renderer list draws.</summary>
public readonly record struct ShaderTag(string Name)
{
    /// <summary>The tag key that renderer lists match.</summary>
    public const string Key = "LightMode";

    /// <summary>The standard passes: a pass without "LightMode" tag, or tagged "Forward".</summary>
    public static readonly ShaderTag Default = new("Forward");

    /// <summary>Index of the first pass of the shader that this tag selects, or -1.</summary>
    public int FindPass(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        for (var i = 0; i < shader.Passes.Count; i++)
        {
            var tag = shader.Passes[i].GetTag(Key);
            if (tag == Name || (tag is null && this == Default)) return i;
        }
        return -1;
    }
}
