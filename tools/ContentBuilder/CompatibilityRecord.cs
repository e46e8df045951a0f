using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// One compatibility record as the client reads it: a JSON object whose keys are the field names of
/// the client's release record, written in that field order.
/// </summary>
public sealed record CompatibilityRecord
{
    public const int SchemaVersion = 1;

    public required string PackageName { get; init; }
    public required string PackageVersion { get; init; }
    public required string Platform { get; init; }
    public required string BasePackageId { get; init; }
    public required string AotFingerprint { get; init; }
    public required string HotUpdateSha256 { get; init; }
    public required IReadOnlyList<(string Name, string Sha256)> AotMetadata { get; init; }
    public bool RequirePlayerUpdate { get; init; }
    public string? DownloadUrl { get; init; }

    /// <summary>
    /// The fingerprint of the client build that the version was built for: SHA-256 of the lines
    /// "name:sha256\n" of the nine metadata images in configured order. The images stand for the
    /// client's ahead-of-time assemblies, so the fingerprint changes exactly when they do.
    /// </summary>
    public static string Fingerprint(IEnumerable<(string Name, string Sha256)> metadata) =>
        Digest.Sha256(Encoding.UTF8.GetBytes(string.Concat(metadata.Select(m => m.Name + ":" + m.Sha256 + "\n"))));

    /// <summary>The record's file bytes: indented UTF-8 JSON without a byte order mark, ending in a newline.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("schemaVersion", SchemaVersion);
            w.WriteString("packageName", PackageName);
            w.WriteString("packageVersion", PackageVersion);
            w.WriteString("platform", Platform);
            w.WriteString("basePackageId", BasePackageId);
            w.WriteString("aotFingerprint", AotFingerprint);
            w.WriteString("hotUpdateSha256", HotUpdateSha256);
            w.WriteStartArray("aotMetadata");
            foreach (var (name, sha) in AotMetadata)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("sha256", sha);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("requirePlayerUpdate", RequirePlayerUpdate);
            if (DownloadUrl is not null) w.WriteString("downloadUrl", DownloadUrl);
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Whether two record files say the same (layout and key order aside).</summary>
    public static bool SameContent(byte[] a, byte[] b)
    {
        try
        {
            return JsonNode.DeepEquals(JsonNode.Parse(a), JsonNode.Parse(b));
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
