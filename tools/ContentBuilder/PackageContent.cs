using Engine.Assets;
using Engine.Assets.Building;

namespace ContentBuilder;

/// <summary>
/// Turns the authored package folder into assets: each file becomes one asset whose location is its
/// file name without the kind suffix, grouped into one bundle per kind. Files that are documentation or
/// scripts are skipped; any other unknown file is an error, so nothing is left out unnoticed.
/// </summary>
public static class PackageContent
{
    /// <summary>File name endings, their kind and bundle; the longest matching ending wins.</summary>
    public static readonly IReadOnlyList<(string Suffix, AssetKind Kind, string Bundle)> Rules =
    [
        (".scene.json", AssetKind.Scene, "scenes"),
        (".template.json", AssetKind.Template, "templates"),
        (".material.json", AssetKind.Binary, "materials"),
        (".tile.json", AssetKind.Binary, "tiles"),
        (".png", AssetKind.Texture, "textures"),
        (".rtex", AssetKind.Texture, "textures"),
        (".ogg", AssetKind.Audio, "audio"),
        (".wav", AssetKind.Audio, "audio"),
        (".bytes", AssetKind.Text, "data"),
        (".txt", AssetKind.Text, "data"),
    ];

    private static readonly string[] Skipped = [".md", ".sh", ".py", ".cs"];

    /// <summary>One authored file as an asset.</summary>
    public sealed record Item(string File, string Location, AssetKind Kind, string Bundle);

    /// <summary>Every asset of the folder (recursively), in ordinal order of the relative paths.</summary>
    public static IReadOnlyList<Item> Scan(string folder)
    {
        var items = new List<Item>();
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(r => !r.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var name = Path.GetFileName(relative);
            if (Skipped.Any(s => name.EndsWith(s, StringComparison.OrdinalIgnoreCase))) continue;
            var rule = Rules.Where(r => name.EndsWith(r.Suffix, StringComparison.OrdinalIgnoreCase))
                .OrderByDescending(r => r.Suffix.Length)
                .Cast<(string Suffix, AssetKind Kind, string Bundle)?>()
                .FirstOrDefault()
                ?? throw new InvalidDataException($"Content file '{relative}' has no known kind (known endings: {string.Join(", ", Rules.Select(r => r.Suffix))}).");
            var location = name[..^rule.Suffix.Length];
            if (location.Length == 0) throw new InvalidDataException($"Content file '{relative}' has no name before '{rule.Suffix}'.");
            items.Add(new Item(Path.Combine(folder, relative), location, rule.Kind, rule.Bundle));
        }
        return items;
    }

    /// <summary>Adds the folder's assets to the builder; a location used twice names both files.</summary>
    public static IReadOnlyList<Item> AddTo(PackageBuilder builder, string folder)
    {
        var items = Scan(folder);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (!seen.TryAdd(item.Location, item.File))
                throw new InvalidDataException($"Location '{item.Location}' comes from both '{seen[item.Location]}' and '{item.File}'.");
            builder.Add(item.Bundle, item.Location, item.Kind, File.ReadAllBytes(item.File));
        }
        return items;
    }
}
