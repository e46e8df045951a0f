/*
 * Checks how the client answers whether a file is built in, using a JSON list in a temporary
 * folder, and that the two encryptor hooks pass bundles through. A test writes the list, or leaves
 * it out, and then creates a harness rooted at that folder; the static BuiltinAssetsHelper answers
 * from there. The order matters because the lookup keeps its first result for as long as that
 * harness's engine lives. A list written later is seen only by a new harness.
 */
using Engine;
using Engine.Assets;
using Xunit;

/// <summary>The built-in file list lookup and the two encryptor hooks.</summary>
public sealed class BuiltinFileLookupTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case a folder of its own, so a list left by one case cannot answer
    /// for another.
    /// </summary>
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "client-tests-builtin-" + Guid.NewGuid().ToString("N"));

    public BuiltinFileLookupTests() => Directory.CreateDirectory(_builtin);

    /// <summary>
    /// Harnesses are declared with using inside the tests, so they are gone before their content
    /// folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_builtin, recursive: true);

    private void WriteList(string json) => File.WriteAllText(Path.Combine(_builtin, "BuiltinFileManifest.asset.json"), json);

    [Fact]
    public void Listed_names_are_found_exactly_whatever_the_package_name()
    {
        // The repeated "a.bundle" is deliberate: a duplicate entry must neither fail the load nor
        // change an answer.
        WriteList("""{ "BuiltinFiles": [ "a.bundle", "b.bundle", "a.bundle" ] }""");
        using var client = new ClientHarness(builtinRoot: _builtin);

        Assert.True(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));
        Assert.True(BuiltinAssetsHelper.FileExists("OtherPackage", "a.bundle"));
        Assert.True(BuiltinAssetsHelper.FileExists(null, "b.bundle"));
        // Matching is case-sensitive, and a null name below is answered with false instead of an
        // exception.
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "A.bundle"));
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "c.bundle"));
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", null));
        // The query service must give the same answers as the helper, including the case-sensitive
        // miss.
        Assert.True(new GameQueryServices().Query("DefaultPackage", "a.bundle"));
        Assert.False(new GameQueryServices().Query("DefaultPackage", "A.bundle"));
    }

    [Fact]
    public void Without_the_list_every_answer_is_false_for_the_life_of_the_run()
    {
        using var client = new ClientHarness(builtinRoot: _builtin);
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));

        // The list is looked for once only: one that appears later is not read.
        WriteList("""{ "BuiltinFiles": [ "a.bundle" ] }""");
        // An explicit Init after the first lookup must not read the list again, although the file
        // now exists.
        BuiltinAssetsHelper.Init();
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));
    }

    [Fact]
    public void A_new_engine_reads_the_list_again()
    {
        // The block form disposes the first client before the list is written, so the second one
        // starts with nothing remembered from it.
        using (var first = new ClientHarness(builtinRoot: _builtin))
            Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));

        WriteList("""{ "BuiltinFiles": [ "a.bundle" ] }""");
        using var second = new ClientHarness(builtinRoot: _builtin);
        Assert.True(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));
    }

    [Theory]
    [InlineData("""{ "BuiltinFiles": null }""")]
    [InlineData("{}")]
    public void A_list_without_entries_answers_false(string json)
    {
        // A null list and a missing key both parse correctly, so they mean an empty list and not a
        // read error.
        WriteList(json);
        using var client = new ClientHarness(builtinRoot: _builtin);
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));
    }

    [Theory]
    [InlineData("{ \"BuiltinFiles\": [ \"a.bundle\" ")]
    [InlineData("{ \"BuiltinFiles\": \"a.bundle\" }")]
    public void A_malformed_list_gives_an_empty_lookup_and_one_error(string json)
    {
        // One text is cut off and the other is valid JSON with a string where the array belongs;
        // both must end in the same error path.
        WriteList(json);
        using var client = new ClientHarness(builtinRoot: _builtin);

        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "a.bundle"));
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "b.bundle"));
        // Two lookups but a single error: the failed read is remembered as an empty list and is
        // neither repeated nor reported again.
        var error = Assert.Single(client.Engine.Messages(LogLevel.Error));
        Assert.StartsWith("The built-in file list cannot be read; no file counts as built in: ", error);
    }

    [Fact]
    public void The_client_ships_no_built_in_file_list()
    {
        // No root is passed, so this harness uses the client's own built-in content instead of the
        // temporary folder.
        using var client = new ClientHarness();
        Assert.False(File.Exists(Path.Combine(ClientHarness.BuiltinContentRoot, "BuiltinFileManifest.asset.json")));
        Assert.False(BuiltinAssetsHelper.FileExists("DefaultPackage", "DefaultPackage.version"));
    }

    [Fact]
    public void Both_encryptors_leave_every_bundle_unencrypted()
    {
#pragma warning disable CS0618 // the hooks are deprecated on purpose: this release encrypts nothing
        IBundleEncryption[] hooks = [new FileOffsetEncryption(), new FileStreamEncryption()];
#pragma warning restore CS0618
        // Both hooks go through the interface, so one check covers them: Encrypted is false and no
        // data comes back.
        foreach (var hook in hooks)
        {
            var result = hook.Encrypt(new EncryptFileInfo("ui_main", "/content/ui_main.bundle"));
            Assert.False(result.Encrypted);
            Assert.Null(result.EncryptedData);
        }
    }
}
