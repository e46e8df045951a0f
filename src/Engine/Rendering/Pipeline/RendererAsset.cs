using System.Text.Json;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The renderer asset: which features the pipeline's renderer runs, by type name (the full name, or
/// the plain name when unique). Built-in file "Renderer.renderer.json": <c>{ "features": ["Name", ...] }</c>.
/// </summary>
internal sealed class RendererAsset
{
    /// <summary>Built-in name of the renderer asset the engine's pipeline loads.</summary>
    public const string BuiltinName = "Renderer";

    /// <summary>File suffix of renderer assets.</summary>
    public const string FileSuffix = ".renderer.json";

    public RendererAsset(IReadOnlyList<string> features, string sourceFile = "")
    {
        ArgumentNullException.ThrowIfNull(features);
        Features = features.ToArray();
        SourceFile = sourceFile ?? "";
    }

    /// <summary>The feature type names, in run order.</summary>
    public IReadOnlyList<string> Features { get; }

    /// <summary>Where the asset was read from, for error texts.</summary>
    public string SourceFile { get; }

    /// <summary>An asset without features: the plain pipeline.</summary>
    public static RendererAsset Empty { get; } = new([], "");

    /// <summary>Reads a renderer asset file's text.</summary>
    /// <exception cref="InvalidDataException">Not JSON, or "features" is not a list of names.</exception>
    public static RendererAsset Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Renderer asset '{file}' is not a JSON object.");
            var names = new List<string>();
            if (doc.RootElement.TryGetProperty("features", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"Renderer asset '{file}': \"features\" is not a list.");
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                        throw new InvalidDataException($"Renderer asset '{file}': every feature is a type name.");
                    names.Add(e.GetString()!);
                }
            }
            return new RendererAsset(names, file);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Renderer asset '{file}' is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The built-in renderer asset of that folder; <see cref="Empty"/> when the folder has none.</summary>
    public static RendererAsset LoadBuiltin(string? folder)
    {
        if (folder is null) return Empty;
        var file = Path.Combine(folder, BuiltinName + FileSuffix);
        return File.Exists(file) ? Parse(File.ReadAllText(file), file) : Empty;
    }
}
