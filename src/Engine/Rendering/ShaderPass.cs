using System.Text;

namespace Engine.Rendering;

/// <summary>
/// One pass of a shader: its name, tags (a renderer list picks passes by the "LightMode" tag), render
/// state and its two GLSL 330 core stages.
/// </summary>
public sealed class ShaderPass
{
    private static readonly IReadOnlyDictionary<string, string> NoTags = new Dictionary<string, string>();

    public ShaderPass(string name, string vertexSource, string fragmentSource, IReadOnlyDictionary<string, string>? tags = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Tags = tags ?? NoTags;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>"Off", "Alpha" or "Additive".</summary>
    public string Blend { get; init; } = "Off";

    public bool ZWrite { get; init; } = true;

    /// <summary>Depth comparison: "LessEqual", "Less", "Always", ... ("Always" turns the test off).</summary>
    public string ZTest { get; init; } = "LessEqual";

    /// <summary>"Off", "Back" or "Front".</summary>
    public string Cull { get; init; } = "Off";

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The value of a tag, or null.</summary>
    public string? GetTag(string name) => Tags.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// A stage's source with <c>#define KEYWORD</c> lines inserted right after the <c>#version</c> line
    /// (at the top when there is none), one per enabled keyword, in the given order.
    /// </summary>
    public static string ExpandSource(string source, IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keywords);
        var defines = new StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append('\n');
        if (defines.Length == 0) return source;
        var version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0 || source[..version].Trim().Length != 0) return defines + source;
        var lineEnd = source.IndexOf('\n', version);
        if (lineEnd < 0) return source + "\n" + defines;
        return source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }
}
