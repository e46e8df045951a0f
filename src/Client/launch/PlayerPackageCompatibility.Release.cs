using System.Text.Json;

public static partial class PlayerPackageCompatibility
{
    // Keys are the field names exactly (case-sensitive); unknown keys are ignored, missing ones keep the default.
    // A key given twice is refused: a reader that keeps the first value would see another record than ours.
    private static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true, AllowDuplicateProperties = false };
    private static readonly JsonDocumentOptions RecordDocument = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// One compatibility file (update pointer or release record). The fields are named as the file's JSON keys.
    /// Nobody changes a record after it has been read.
    /// </summary>
    public sealed record Release
    {
        public int schemaVersion;
        public string? packageName;
        public string? packageVersion;
        public string? platform;
        public string? basePackageId;
        public string? aotFingerprint;
        public string? hotUpdateSha256;
        public MetadataFile?[]? aotMetadata;
        public bool requirePlayerUpdate;
        public string? downloadUrl;

        /// <summary>
        /// Maps a record file's text onto a record: an empty text gives none; text that is not a JSON object,
        /// a value of the wrong JSON type, or a key given twice in one object, raises an InvalidDataException
        /// with the parser's message.
        /// </summary>
        public static Release? FromJson(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (text.Length == 0) return null;
            try
            {
                using var document = JsonDocument.Parse(text, RecordDocument);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"A compatibility record must be a JSON object, not {root.ValueKind}.");
                return root.Deserialize<Release>(RecordJson);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
    }

    /// <summary>One supplementary metadata image of a record: its assembly name and SHA-256 digest.</summary>
    public sealed record MetadataFile
    {
        public string? name;
        public string? sha256;
    }
}
