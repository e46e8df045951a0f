using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The manifest of one content version: every bundle with its size and digest, every asset location
/// with its kind, bundle and entry. <see cref="Parse"/> checks all of it, so a manifest that is read
/// at all can be trusted to name only plain files and known bundles.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// ToJson writes this number and Parse accepts only an equal one, so raising it makes this
    /// reader refuse manifests written with the old number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Both dictionaries are filled in the constructor and only read afterwards. Their keys compare
    /// ordinally, so lookups are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, BundleRecord> _bundles;
    private readonly Dictionary<string, AssetRecord> _assets;

    /// <summary>
    /// A bad package name or version throws an ArgumentException here, while bad records throw
    /// InvalidDataException. Parse depends on that difference and checks the two names itself
    /// first.
    /// </summary>
    public PackageManifest(string packageName, string packageVersion, IEnumerable<BundleRecord> bundles, IEnumerable<AssetRecord> assets)
    {
        PackageName = PackageFileNames.RequireSafe(packageName, nameof(packageName));
        PackageVersion = PackageFileNames.RequireSafe(packageVersion, nameof(packageVersion));
        // The copies enumerate each sequence once and keep its order; later changes to the
        // caller's collection do not reach the manifest.
        Bundles = bundles.ToArray();
        Assets = assets.ToArray();
        _bundles = new Dictionary<string, BundleRecord>(StringComparer.Ordinal);
        _assets = new Dictionary<string, AssetRecord>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Bundles go first because the asset loop looks up each asset's bundle in the dictionary
        // filled here.
        foreach (var b in Bundles)
        {
            if (!PackageFileNames.IsSafeFileName(b.File)) throw new InvalidDataException($"names an unsafe file name '{b.File}'.");
            // TryAdd both tests for a duplicate and registers the bundle. Bundle names "UI" and
            // "ui" may coexist, but files "UI.bin" and "ui.bin" may not.
            if (b.Name.Length == 0 || !_bundles.TryAdd(b.Name, b)) throw new InvalidDataException($"lists bundle '{b.Name}' twice or without a name.");
            // Case-insensitive: on some file systems two names differing in case are one file.
            if (!files.Add(b.File)) throw new InvalidDataException($"lists file '{b.File}' twice.");
            // Zero is allowed: BundleFetch handles an empty bundle by creating an empty file
            // without a request.
            if (b.Size < 0) throw new InvalidDataException($"gives bundle '{b.Name}' a negative size.");
            if (!IsDigest(b.Sha256)) throw new InvalidDataException($"gives bundle '{b.Name}' an invalid SHA-256 '{b.Sha256}'.");
        }
        foreach (var a in Assets)
        {
            if (a.Location.Length == 0 || !_assets.TryAdd(a.Location, a)) throw new InvalidDataException($"lists location '{a.Location}' twice or empty.");
            // The bundle name must match in case too, as the dictionary is ordinal.
            if (!_bundles.ContainsKey(a.Bundle)) throw new InvalidDataException($"puts location '{a.Location}' in unknown bundle '{a.Bundle}'.");
            if (a.Entry.Length == 0) throw new InvalidDataException($"gives location '{a.Location}' no entry.");
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<BundleRecord> Bundles { get; }
    public IReadOnlyList<AssetRecord> Assets { get; }

    /// <summary>
    /// An unknown location or bundle name gives null rather than an exception.
    /// </summary>
    public AssetRecord? FindAsset(string location) => _assets.GetValueOrDefault(location);
    public BundleRecord? FindBundle(string name) => _bundles.GetValueOrDefault(name);

    /// <summary>Reads and checks a manifest; every problem is an InvalidDataException naming the file.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string fileName)
    {
        try
        {
            // JsonDocument.Parse takes memory, not a span, hence the copy.
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("is not a JSON object.");
            var format = Int(root, "format");
            if (format != FormatVersion) throw new InvalidDataException($"has format {format}; this client reads format {FormatVersion}.");
            // Select is lazy: Array checks the list at once, but the records are read only by the
            // ToList calls below. Those must stay inside this try, both for the error wrapping and
            // because the elements cannot be read once doc is disposed.
            var bundles = Array(root, "bundles").Select(b => new BundleRecord(Str(b, "name"), Str(b, "file"), Int(b, "size"), Str(b, "sha256")));
            var assets = Array(root, "assets").Select(a => new AssetRecord(Str(a, "location"), Kind(a), Str(a, "bundle"), Str(a, "entry"), Rect(a)));
            var package = Str(root, "packageName");
            var version = Str(root, "packageVersion");
            // Tested here because the constructor's ArgumentException would slip past both catch
            // blocks below.
            if (!PackageFileNames.IsSafeFileName(package) || !PackageFileNames.IsSafeFileName(version))
                throw new InvalidDataException($"names an unsafe package name or version '{package}' / '{version}'.");
            return new PackageManifest(package, version, bundles.ToList(), assets.ToList());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Manifest '{fileName}' is not valid JSON: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            // Puts the file name before the message ending, giving for example "Manifest 'x' lists
            // file 'a.bin' twice."
            throw new InvalidDataException($"Manifest '{fileName}' {e.Message}", e);
        }
    }

    /// <summary>The manifest as indented UTF-8 JSON, in the order of its lists.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own block so that disposing it flushes its buffer into the stream
        // before ToArray; otherwise the end of the JSON could be missing.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("packageName", PackageName);
            w.WriteString("packageVersion", PackageVersion);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name); w.WriteString("file", b.File); w.WriteNumber("size", b.Size); w.WriteString("sha256", b.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                // The kind is stored by its enum member name, so renaming a member changes the
                // format and makes Kind refuse older manifests.
                w.WriteString("location", a.Location); w.WriteString("kind", a.Kind.ToString()); w.WriteString("bundle", a.Bundle); w.WriteString("entry", a.Entry);
                // An asset without a rectangle gets no "rect" property at all, which Rect reads
                // back as null.
                if (a.Rect is { } r)
                {
                    w.WriteStartArray("rect");
                    w.WriteNumberValue(r.X); w.WriteNumberValue(r.Y); w.WriteNumberValue(r.Width); w.WriteNumberValue(r.Height);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Uppercase digits are refused because BundleFetch compares this text exactly with a lowercase
    /// digest it computes; an uppercase digest would fail each download.
    /// </summary>
    internal static bool IsDigest(string? s) => s is { Length: 64 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The object test comes first because TryGetProperty throws InvalidOperationException on other
    /// kinds. A property holding JSON null passes here and is refused by the caller's own type
    /// test.
    /// </summary>
    private static JsonElement Prop(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"has an entry without \"{name}\".");

    private static string Str(JsonElement e, string name)
    {
        var v = Prop(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"has a \"{name}\" that is not a string.");
    }

    /// <summary>
    /// Fractions such as 1.5 and values outside the 64-bit range are refused. The sign is not
    /// checked here; the constructor rejects negative sizes.
    /// </summary>
    private static long Int(JsonElement e, string name)
    {
        var v = Prop(e, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : throw new InvalidDataException($"has a \"{name}\" that is not a whole number.");
    }

    private static List<JsonElement> Array(JsonElement e, string name)
    {
        var v = Prop(e, name);
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw new InvalidDataException($"has a \"{name}\" that is not an array.");
    }

    private static AssetKind Kind(JsonElement e)
    {
        var text = Str(e, "kind");
        // Names only: Enum.TryParse would also take numbers.
        return Enum.GetNames<AssetKind>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<AssetKind>(text) : throw new InvalidDataException($"has an unknown asset kind '{text}'.");
    }

    /// <summary>
    /// Can call TryGetProperty without an object test because the record's arguments are evaluated
    /// left to right, and reading "location" has already refused anything that is not an object.
    /// </summary>
    private static SpriteRect? Rect(JsonElement e)
    {
        if (!e.TryGetProperty("rect", out var r) || r.ValueKind == JsonValueKind.Null) return null;
        var v = r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 4 && r.EnumerateArray().All(x => x.TryGetInt32(out _))
            ? r.EnumerateArray().Select(x => x.GetInt32()).ToArray()
            : throw new InvalidDataException("has a \"rect\" that is not [x, y, width, height].");
        // A zero position is valid but a zero size is not: [0, 0, 1, 1] passes and [0, 0, 0, 5]
        // throws.
        if (v[0] < 0 || v[1] < 0 || v[2] <= 0 || v[3] <= 0) throw new InvalidDataException("has a \"rect\" with a negative position or an empty size.");
        return new SpriteRect(v[0], v[1], v[2], v[3]);
    }
}
