namespace Engine.Rendering.Pipeline;

/// <summary>Finds renderer feature types by the name a renderer asset gives: the full name, or the plain name when unique.</summary>
internal static class RendererFeatureTypes
{
    // Process-wide by nature: a lookup of loaded types, which stay the same for every run.
    private static readonly NamedTypes Features = new(typeof(RendererFeature), "Renderer feature");

    /// <summary>The concrete feature type of that name in any loaded assembly, or null.</summary>
    /// <exception cref="InvalidDataException">Two feature types share the plain name.</exception>
    public static Type? Find(string name) => Features.Find(name);
}
