using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Engine.Assets;
using TestSupport;

/// <summary>What a test does to one of the ten assembly assets before the package is built.</summary>
public enum AssetFault
{
    /// <summary>Left out of the package: the load fails.</summary>
    Missing,
    /// <summary>Packaged with zero bytes.</summary>
    Empty,
    /// <summary>Packaged as another real image than the one approved: the digest differs.</summary>
    Altered,
    /// <summary>Packaged as bytes that are no image, and approved with their digest.</summary>
    NotAnImage,
}

/// <summary>
/// The ten assembly assets of a launch (nine metadata images and "HotUpdate") in a real package, with the
/// release record approved for them. Metadata images are fresh for every test (new module version ids), so
/// what the hot-update runtime records shows exactly which of them one launch loaded.
/// </summary>
internal sealed class EntryContent : IDisposable
{
    public const string HotUpdateName = "HotUpdate";

    private readonly Dictionary<string, AssetFault> _faults = new(StringComparer.Ordinal);

    public EntryContent()
    {
        foreach (var name in AotMetadataConfig.AssemblyNames) Images[name] = FreshImage(name);
        Images[HotUpdateName] = File.ReadAllBytes(HotUpdateFile);
    }

    /// <summary>The real images, by asset name: what the approved record names.</summary>
    public Dictionary<string, byte[]> Images { get; } = new(StringComparer.Ordinal);

    public TestPackage Package { get; } = new();

    /// <summary>The sample downloaded assembly, built from src/HotUpdate and copied beside the tests.</summary>
    public static string HotUpdateFile => Path.Combine(AppContext.BaseDirectory, "hotupdate", "HotUpdate.dll");

    public EntryContent With(string name, AssetFault fault)
    {
        _faults[name] = fault;
        return this;
    }

    /// <summary>Builds and installs the package, then approves a release record for the given version.</summary>
    public AssetPackage Install(EngineHarness engine, string? approvedVersion = TestPackage.Version)
    {
        var approved = new Dictionary<string, byte[]>(Images, StringComparer.Ordinal);
        foreach (var (name, real) in Images)
        {
            var fault = _faults.TryGetValue(name, out var f) ? f : (AssetFault?)null;
            switch (fault)
            {
                case AssetFault.Missing:
                    break;
                case AssetFault.Empty:
                    Package.AddText(name, []);
                    break;
                case AssetFault.Altered:
                    Package.AddText(name, FreshImage(name));
                    break;
                case AssetFault.NotAnImage:
                    approved[name] = "this is not an assembly image"u8.ToArray();
                    Package.AddText(name, approved[name]);
                    break;
                default:
                    Package.AddText(name, real);
                    break;
            }
        }
        var package = Package.Install(engine);
        if (approvedVersion is not null) PlayerPackageCompatibility.Approve(Release(approved, approvedVersion), GameAssetPackage.PackageName, approvedVersion);
        return package;
    }

    /// <summary>A valid release record naming the digests of the given images.</summary>
    public static PlayerPackageCompatibility.Release Release(IReadOnlyDictionary<string, byte[]> images, string version) => new()
    {
        schemaVersion = 1,
        packageName = GameAssetPackage.PackageName,
        packageVersion = version,
        platform = PlayerPackageCompatibility.PlatformName,
        basePackageId = PlayerPackageCompatibility.BasePackageId,
        aotFingerprint = new string('f', 64),
        hotUpdateSha256 = Sha256(images[HotUpdateName]),
        aotMetadata = AotMetadataConfig.AssemblyNames
            .Select(n => new PlayerPackageCompatibility.MetadataFile { name = n, sha256 = Sha256(images[n]) })
            .ToArray(),
    };

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A real assembly image with the name and a new module version id on every call.</summary>
    public static byte[] FreshImage(string name, string typeName = "Marker")
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name + ".dll").DefineType(name + "." + typeName, TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public void Dispose() => Package.Dispose();
}
