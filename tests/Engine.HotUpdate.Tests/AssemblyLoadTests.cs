/*
 * Checks where HotUpdateRuntime.LoadAssembly puts an image: in which load context, with whose
 * engine types, and what happens on a repeat, another build or bytes that are no assembly. Call
 * reaches the fixture's Probe class by reflection, and its answers show which copy of the engine
 * the loaded code runs on. Loaded assemblies stay for the whole process while metadata images
 * belong to one engine, so tests either share the same fixture image or make up unique names.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using TestSupport;

namespace Engine.HotUpdate.Tests;

public sealed class AssemblyLoadTests : IDisposable
{
    /// <summary>
    /// Only the bytes of this file are read; the tests leave the loading to HotUpdateRuntime.
    /// </summary>
    private static readonly string FixturePath =
        Path.Combine(AppContext.BaseDirectory, "fixture", "Engine.HotUpdate.Tests.Fixture.dll");

    // Loaded assemblies are the process's; the metadata images given belong to this engine alone.
    private readonly EngineHarness _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Runs a public static method of Probe that takes no arguments. A missing type throws here,
    /// and an exception inside the method arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static object? Call(Assembly assembly, string method) =>
        assembly.GetType("Engine.HotUpdate.Tests.Fixture.Probe", throwOnError: true)!
            .GetMethod(method, BindingFlags.Public | BindingFlags.Static)!
            .Invoke(null, null);

    [Fact]
    public void Downloaded_code_runs_in_its_own_context_on_the_hosts_engine()
    {
        Assembly loaded = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));

        Assert.Equal("HotUpdate", AssemblyLoadContext.GetLoadContext(loaded)!.Name);
        Assert.DoesNotContain(loaded, AssemblyLoadContext.Default.Assemblies);

        // Same type identity: a boxed engine value is the host's enum, not a look-alike from a second copy.
        object? value = Call(loaded, "EngineValue");
        // A second copy of the engine assembly would give an enum of the same name but another
        // Type, and this would fail.
        Assert.IsType<MetadataMode>(value);
        Assert.Equal(MetadataMode.Superset, (MetadataMode)value);

        // Same engine state: what the host's engine recorded is visible to the downloaded code.
        HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.FileOf(typeof(Assert).Assembly), MetadataMode.Superset);
        Assert.Equal(["xunit.assert"], Assert.IsAssignableFrom<IReadOnlyCollection<string>>(Call(loaded, "SeenMetadata")));
    }

    [Fact]
    public void Framework_references_resolve_to_the_default_context()
    {
        Assembly loaded = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        object value = Call(loaded, "FrameworkValue")!;
        // 2 to the 70th, compared as text so that the test needs no BigInteger reference of its
        // own.
        Assert.Equal("1180591620717411303424", value.ToString());
        Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(value.GetType().Assembly));
    }

    [Fact]
    public void The_same_image_again_returns_the_assembly_loaded_first()
    {
        Assembly first = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        // The file is read anew into another array, so the match cannot rest on the array
        // reference.
        Assert.Same(first, HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath)));
    }

    [Fact]
    public void A_new_engine_gets_the_loaded_assembly_again_and_none_of_the_metadata_images_of_an_earlier_run()
    {
        Assembly first = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        HotUpdateRuntime.LoadMetadataForAotAssembly(TestImages.FileOf(typeof(Assert).Assembly), MetadataMode.Superset);

        // From here the static HotUpdateRuntime answers for this engine, though the first is not
        // yet disposed.
        using var next = new EngineHarness();
        Assert.Same(first, HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath)));
        Assert.Empty(HotUpdateRuntime.LoadedMetadataAssemblies);
        // Asked from inside the loaded code as well: it must follow the engine now running, not
        // the one it was loaded under.
        Assert.Empty(Assert.IsAssignableFrom<IReadOnlyCollection<string>>(Call(first, "SeenMetadata")));
    }

    [Fact]
    public void Another_build_of_a_loaded_assembly_goes_into_a_new_context_while_other_names_share_the_first()
    {
        // Names no other load of this process used: the contexts are the process's and outlive each test.
        string sample = "Sample" + Guid.NewGuid().ToString("N");
        Assembly a = HotUpdateRuntime.LoadAssembly(TestImages.Build(sample, Guid.NewGuid()));
        Assembly other = HotUpdateRuntime.LoadAssembly(TestImages.Build("Other" + Guid.NewGuid().ToString("N"), Guid.NewGuid()));
        // Same name as a, different Guid. One load context cannot hold two different assemblies of
        // the same name, hence the new context.
        Assembly b = HotUpdateRuntime.LoadAssembly(TestImages.Build(sample, Guid.NewGuid()));

        Assert.NotSame(a, b);
        Assert.Same(AssemblyLoadContext.GetLoadContext(a), AssemblyLoadContext.GetLoadContext(other));
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(a), AssemblyLoadContext.GetLoadContext(b));
        // The number counts on no other test in this process loading a second build of some name;
        // one that did could take it first.
        Assert.Equal("HotUpdate 2", AssemblyLoadContext.GetLoadContext(b)!.Name);
    }

    /// <summary>
    /// The random bytes start 0, 31, 62, so they lack the "MZ" of a PE file. The last two cases are
    /// built as PE images and fail later: one has no assembly manifest, the other no managed
    /// header.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage() => new()
    {
        { "empty", [] },
        { "random bytes", Enumerable.Range(0, 512).Select(i => (byte)(i * 31)).ToArray() },
        { "text file", Encoding.UTF8.GetBytes("not an assembly") },
        { "module without manifest", TestImages.Build("Sample", Guid.NewGuid(), manifest: false) },
        { "PE without managed metadata", TestImages.WithoutManagedHeader(TestImages.Build("Sample", Guid.NewGuid())) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_no_assembly_raise_bad_image_format(string why, byte[] image)
    {
        _ = why;
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly(image));
    }

    /// <summary>
    /// Null is an argument error, unlike the empty array above, which counts as a bad image.
    /// </summary>
    [Fact]
    public void Null_bytes_are_a_caller_error() =>
        Assert.Throws<ArgumentNullException>(() => HotUpdateRuntime.LoadAssembly(null!));
}
