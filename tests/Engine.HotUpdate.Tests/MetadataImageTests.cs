/*
 * Checks how HotUpdateRuntime.LoadMetadataForAotAssembly answers good, broken and repeated images,
 * and what it then lists in LoadedMetadataAssemblies. Images come from TestImages, either built in
 * memory with a chosen name and build id or read from real files. xunit constructs the class anew
 * for each test case, so each one gets its own engine and starts with an empty list, and Dispose
 * ends that engine. Most tests follow a load with a look at the list, because a refused image must
 * leave no entry behind. The last two tests pin the printed names of the result codes and modes.
 */
using System.Text;
using TestSupport;

namespace Engine.HotUpdate.Tests;

public sealed class MetadataImageTests : IDisposable
{
    /// <summary>
    /// The two ids differ only in their last digit. Each is written into the image as its module
    /// version id, so images of one name can still be told apart by build.
    /// </summary>
    private static readonly Guid BuildA = new("0b6f1a52-5d0e-4c3e-9d3a-6a1f6f0c0001");
    private static readonly Guid BuildB = new("0b6f1a52-5d0e-4c3e-9d3a-6a1f6f0c0002");

    // A fresh engine has been given no image yet.
    private readonly EngineHarness _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The string in each row is only a label: the test passes it as the assertion message, so a
    /// failure names the broken shape.
    /// </summary>
    public static TheoryData<string, byte[]?> BadImages()
    {
        byte[] good = TestImages.Build("Sample", BuildA);
        var random = new byte[4096];
        // The fixed seed gives the same 4096 bytes on every run, so a failure here can be
        // repeated.
        new Random(7).NextBytes(random);
        // Apart from the two letters all bytes stay zero, so the header offset at 0x3C reads as 0
        // and points back at the stub, where no PE signature stands.
        byte[] dosStubOnly = new byte[256];
        dosStubOnly[0] = (byte)'M';
        dosStubOnly[1] = (byte)'Z';
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "random bytes", random },
            { "text file", Encoding.UTF8.GetBytes("{\"PackageVersion\":\"1.0.0\"}\n") },
            { "MZ header and nothing else", dosStubOnly },
            { "truncated assembly", good[..(good.Length / 2)] },
            { "PE without managed metadata", TestImages.WithoutManagedHeader(good) },
            { "negative metadata stream count", TestImages.WithOverflowingMetadataHeader(good) },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Unreadable_bytes_are_a_bad_image_and_are_not_recorded(string why, byte[]? image)
    {
        // Assert.True is used in place of Assert.Equal because it takes a message. The null row
        // passes through image! on purpose: null must come back as a result code, not as an
        // exception.
        Assert.True(LoadImageErrorCode.BAD_IMAGE == HotUpdateRuntime.LoadMetadataForAotAssembly(image!, MetadataMode.Superset), why);
        Assert.Empty(HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(2, false)]
    public void A_mode_other_than_consistent_or_superset_is_refused_before_the_image_is_read(int mode, bool goodImage)
    {
        // The empty array would be BAD_IMAGE under a valid mode, so getting INVALID_METADATA_MODE
        // for it shows that the mode is checked first. The values -1 and 2 lie just outside the
        // valid 0 and 1.
        byte[] image = goodImage ? TestImages.Build("Sample", BuildA) : [];
        Assert.Equal(LoadImageErrorCode.INVALID_METADATA_MODE, HotUpdateRuntime.LoadMetadataForAotAssembly(image, (MetadataMode)mode));
        Assert.Empty(HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    [Fact]
    public void A_module_without_assembly_manifest_is_an_unknown_image_format()
    {
        // Without the manifest the metadata has a module row but no assembly row. The image can be
        // read, so the answer differs from BAD_IMAGE.
        byte[] module = TestImages.Build("Sample", BuildA, manifest: false);
        Assert.Equal(LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT, HotUpdateRuntime.LoadMetadataForAotAssembly(module, MetadataMode.Superset));
        Assert.Empty(HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    [Theory]
    [InlineData(MetadataMode.Superset, MetadataMode.Superset)]
    [InlineData(MetadataMode.Consistent, MetadataMode.Superset)]
    public void A_real_assembly_loads_once_then_reports_already_loaded_in_any_mode(MetadataMode first, MetadataMode second)
    {
        byte[] image = TestImages.FileOf(typeof(Assert).Assembly);
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAotAssembly(image, first));
        Assert.Equal(LoadImageErrorCode.METADATA_ALREADY_LOADED, HotUpdateRuntime.LoadMetadataForAotAssembly(image, second));
        // One entry after two calls: the repeated load adds nothing, even where the second mode
        // differs from the first.
        Assert.Equal(["xunit.assert"], HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    [Fact]
    public void Framework_images_load_in_order_and_each_is_recognised_again_from_fresh_bytes()
    {
        string[] names = ["System.Core", "System", "mscorlib"];
        foreach (string name in names)
        {
            Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.RuntimeFile(name), MetadataMode.Superset));
        }

        // A re-read of the same file is a new array with the same contents: still the same image.
        Assert.Equal(LoadImageErrorCode.METADATA_ALREADY_LOADED,
            HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.RuntimeFile("System"), MetadataMode.Superset));
        // The list keeps load order, not alphabetical order, and the repeated "System" has not
        // been added or moved.
        Assert.Equal(names, HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    [Fact]
    public void Another_build_of_the_same_assembly_is_a_new_image()
    {
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.Build("Sample", BuildA), MetadataMode.Superset));
        // Same name and version as the load above, but another build id, which is enough to make
        // it a new image.
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.Build("Sample", BuildB), MetadataMode.Superset));
        Assert.Equal(LoadImageErrorCode.METADATA_ALREADY_LOADED,
            HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.Build("Sample", BuildA), MetadataMode.Superset));
        // The list has one name per image, so two builds of "Sample" appear twice and the third,
        // refused load leaves no trace. Code that looks up an image by name alone would find two.
        Assert.Equal(["Sample", "Sample"], HotUpdateRuntime.LoadedMetadataAssemblies);
    }

    /// <summary>
    /// The numbers and the spellings are both fixed here, so renaming or reordering a member fails
    /// the test. 11 and -3 have no member, and an enum then prints its number.
    /// </summary>
    [Theory]
    [InlineData(0, "OK")]
    [InlineData(1, "BAD_IMAGE")]
    [InlineData(2, "NOT_IMPLEMENT")]
    [InlineData(3, "AOT_ASSEMBLY_NOT_FIND")]
    [InlineData(4, "METADATA_ONLY_FOR_AOT_ASSEMBLY")]
    [InlineData(5, "METADATA_ALREADY_LOADED")]
    [InlineData(6, "INVALID_METADATA_MODE")]
    [InlineData(7, "PDB_BAD_FILE")]
    [InlineData(8, "UNKNOWN_IMAGE_FORMAT")]
    [InlineData(9, "UNSUPPORT_FORMAT_VERSION")]
    [InlineData(10, "UNMATCH_FORMAT_VARIANT")]
    [InlineData(11, "11")]
    [InlineData(-3, "-3")]
    public void Result_codes_print_the_names_the_launch_logs(int code, string printed) =>
        Assert.Equal(printed, ((LoadImageErrorCode)code).ToString());

    [Theory]
    [InlineData(0, "Consistent")]
    [InlineData(1, "Superset")]
    public void Modes_print_their_names(int mode, string printed) =>
        Assert.Equal(printed, ((MetadataMode)mode).ToString());
}
