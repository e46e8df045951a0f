using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using TestSupport;

/// <summary>
/// A real "DefaultPackage" for one test: the assets are built with the package builder into a temporary
/// folder, which the package then reads in offline mode, and the facade's slot is set to it.
/// </summary>
internal sealed class TestPackage : IDisposable
{
    public const string Version = "2026-12-25-000001";

    private readonly PackageBuilder _builder;

    public TestPackage(string version = Version)
    {
        Folder = Path.Combine(Path.GetTempPath(), "client-tests-package", Guid.NewGuid().ToString("N"));
        _builder = new PackageBuilder(GameAssetPackage.PackageName, version);
    }

    public string Folder { get; }

    public TestPackage Add(string location, AssetKind kind, byte[] bytes, string bundle = "test")
    {
        _builder.Add(bundle, location, kind, bytes);
        return this;
    }

    public TestPackage AddText(string location, byte[] bytes) => Add(location, AssetKind.Text, bytes);

    public TestPackage AddTemplate(string name) =>
        Add(name, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}" }"""), "templates");

    public TestPackage AddSprite(string name) => Add(name, AssetKind.Sprite, TextureCodec.EncodeRaw(2, 2, new byte[16]), "sprites");

    /// <summary>Builds the folder, creates the package, initialises it offline and hands it to the facade.</summary>
    public AssetPackage Install(EngineHarness engine)
    {
        _builder.Build(Folder);
        if (!AssetPackages.IsInitialized) AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = package.InitializeAsync(new OfflinePlayModeParameters
        {
            BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(Folder),
        });
        engine.Pump(() => init.IsDone);
        if (init.Status != OperationStatus.Succeed) throw new InvalidOperationException("Test package did not initialise: " + init.Error);
        GameAssetPackage.SetPackage(package);
        return package;
    }

    public void Dispose()
    {
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
