/*
 * Pins down how Release.FromJson turns text into a record. There are three outcomes: null for an
 * empty body, a Release for a well-formed object, and InvalidDataException for anything else. Keys
 * match by exact letter case and unknown ones are skipped, while value types and repeated keys are
 * treated strictly. Only the last test starts a client harness, because a valid record and the
 * gate depend on the running platform.
 */
using System.Text.Json;
using Xunit;
using Release = PlayerPackageCompatibility.Release;

/// <summary>How a record file's text maps onto <see cref="Release"/>.</summary>
public sealed class ReleaseJsonTests
{
    [Fact]
    public void Every_key_maps_onto_its_field()
    {
        const string text = """
            {
              "schemaVersion": 1,
              "packageName": "DefaultPackage",
              "packageVersion": "2026-01-02-123456",
              "platform": "Android",
              "basePackageId": "base-20261119-1",
              "aotFingerprint": "f1",
              "hotUpdateSha256": "h1",
              "aotMetadata": [ { "name": "System", "sha256": "s1" }, null ],
              "requirePlayerUpdate": true,
              "downloadUrl": "https://get.example/client.apk"
            }
            """;
        var r = Release.FromJson(text)!;
        Assert.Equal(1, r.schemaVersion);
        Assert.Equal("DefaultPackage", r.packageName);
        Assert.Equal("2026-01-02-123456", r.packageVersion);
        Assert.Equal("Android", r.platform);
        Assert.Equal("base-20261119-1", r.basePackageId);
        Assert.Equal("f1", r.aotFingerprint);
        Assert.Equal("h1", r.hotUpdateSha256);
        Assert.Equal(2, r.aotMetadata!.Length);
        Assert.Equal(("System", "s1"), (r.aotMetadata[0]!.name, r.aotMetadata[0]!.sha256));
        // A null element keeps its place in the list, so the length stays 2 and code that walks
        // the metadata must expect null entries.
        Assert.Null(r.aotMetadata[1]);
        Assert.True(r.requirePlayerUpdate);
        Assert.Equal("https://get.example/client.apk", r.downloadUrl);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "SchemaVersion": 1, "PackageName": "DefaultPackage", "RequirePlayerUpdate": true, "AotMetadata": [] }""")]
    [InlineData("""{ "comment": "unknown keys are ignored", "nested": { "schemaVersion": 1 }, "list": [1, 2] }""")]
    public void Missing_keys_and_keys_in_other_letter_case_leave_the_defaults(string text)
    {
        var r = Release.FromJson(text);
        // Comparing whole records catches any key that slips through, such as PackageName in the
        // wrong case or the schemaVersion inside "nested". It relies on Release comparing by
        // value.
        Assert.Equal(new Release(), r);
    }

    /// <summary>
    /// Null stands for a body without any characters; a body of three spaces is a format error in
    /// the next test. A caller has to handle both.
    /// </summary>
    [Fact]
    public void An_empty_body_gives_no_record() => Assert.Null(Release.FromJson(""));

    [Theory]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("""{ "schemaVersion": 1, }""")]
    [InlineData("""{ "schemaVersion": 1 } trailing""")]
    [InlineData("// comment\n{}")]
    [InlineData("   ")]
    public void Text_that_is_not_well_formed_is_a_format_error_with_the_parser_message(string text)
    {
        // The expected message comes from JsonDocument.Parse at run time, so no parser wording is
        // fixed here. Its default options refuse trailing commas and comments. ThrowsAny is needed
        // because the parser throws a type derived from JsonException.
        var parser = Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        var error = Assert.Throws<InvalidDataException>(() => Release.FromJson(text));
        Assert.Equal(parser.Message, error.Message);
    }

    /// <summary>
    /// These texts are well-formed JSON but no record. The literal null throws too, so it cannot be
    /// mistaken for the null that an empty body gives.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""[ { "schemaVersion": 1 } ]""")]
    [InlineData("1")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("true")]
    public void A_top_level_that_is_not_an_object_is_a_format_error(string text) =>
        Assert.Throws<InvalidDataException>(() => Release.FromJson(text));

    /// <summary>
    /// 4294967296 is 2^32, too large for 32 bits, and must be refused rather than wrap to 0. Quoted
    /// numbers and booleans are not converted, and the last two cases carry the check into list
    /// elements.
    /// </summary>
    [Theory]
    [InlineData("""{ "schemaVersion": "1" }""")]
    [InlineData("""{ "schemaVersion": 1.5 }""")]
    [InlineData("""{ "schemaVersion": 4294967296 }""")]
    [InlineData("""{ "packageName": 5 }""")]
    [InlineData("""{ "requirePlayerUpdate": "true" }""")]
    [InlineData("""{ "aotMetadata": {} }""")]
    [InlineData("""{ "aotMetadata": [ 1 ] }""")]
    [InlineData("""{ "aotMetadata": [ { "name": ["System"] } ] }""")]
    public void A_value_of_the_wrong_json_type_is_a_format_error(string text)
    {
        var error = Assert.Throws<InvalidDataException>(() => Release.FromJson(text));
        Assert.IsAssignableFrom<JsonException>(error.InnerException);
        // The outer exception repeats the parser's message, so a log that prints the outer one
        // alone still tells the cause.
        Assert.Equal(error.InnerException!.Message, error.Message);
    }

    /// <summary>
    /// The repeated key sits at the top level, inside a metadata entry and under an ignored key, so
    /// the check must cover the whole text and not just the mapped fields.
    /// </summary>
    [Theory]
    [InlineData("""{ "hotUpdateSha256": "a", "schemaVersion": 1, "hotUpdateSha256": "b" }""", "hotUpdateSha256")]
    [InlineData("""{ "aotMetadata": [ { "name": "System", "sha256": "a", "sha256": "b" } ] }""", "sha256")]
    [InlineData("""{ "comment": { "note": 1, "note": 2 } }""", "note")]
    public void A_key_given_twice_is_a_format_error_naming_it(string text, string key)
    {
        // A reader that keeps the first value would see another record than the one that wins here.
        var error = Assert.Throws<InvalidDataException>(() => Release.FromJson(text));
        Assert.IsAssignableFrom<JsonException>(error.InnerException);
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void A_record_as_the_publishing_side_writes_it_passes_the_gate()
    {
        // Must exist before Records.Valid() runs, which takes the platform and base id from the
        // running engine.
        using var client = new ClientHarness();
        var written = Records.Valid();
        var read = Release.FromJson(Records.Json(written))!;
        PlayerPackageCompatibility.Validate(read, Records.Package, Records.Version);
        Assert.Equal(written.aotMetadata!.Select(m => m!.name), read.aotMetadata!.Select(m => m!.name));
    }
}
