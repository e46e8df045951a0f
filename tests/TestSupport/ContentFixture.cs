using System.Text;
using ContentServer;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;

namespace TestSupport;

/// <summary>
/// The one fixture that builds small content versions and serves them: a temporary folder in the
/// server's layout (root/"PC"/"PombraNewTest"/file), a content server on a free loopback port, and
/// remote-address providers for it. Dispose stops the server and deletes the folder.
/// </summary>
public sealed class ContentFixture : IAsyncDisposable
{
    public const string DefaultPackage = "DefaultPackage";
    public const string PlatformSegment = "PC";
    public const string Channel = "PombraNewTest";

    private ContentFixture(string folder, ContentServerHost server)
    {
        Folder = folder;
        Server = server;
    }

    /// <summary>The temporary folder; the served root is its "root" subfolder.</summary>
    public string Folder { get; }
    public string Root => Path.Combine(Folder, "root");
    public string ChannelFolder => Path.Combine(Root, PlatformSegment, Channel);
    public ContentServerHost Server { get; }

    /// <summary>The channel's address without a trailing "/": a file's address is this + "/" + its name.</summary>
    public string ChannelUrl => new Uri(Server.BaseUrl, $"{PlatformSegment}/{Channel}").ToString();

    /// <summary>Server path of a channel file, as the request log and fault rules name it.</summary>
    public static string PathOf(string fileName) => $"/{PlatformSegment}/{Channel}/{fileName}";

    public static async Task<ContentFixture> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "content-fixture", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "root", PlatformSegment, Channel));
        try
        {
            return new ContentFixture(folder, await ContentServerHost.StartAsync(Path.Combine(folder, "root")));
        }
        catch
        {
            Directory.Delete(folder, true);
            throw;
        }
    }

    /// <summary>Builds a version into the served channel folder (or another folder, e.g. a built-in one).</summary>
    public BuildResult Build(string version, Action<PackageBuilder> content, string packageName = DefaultPackage, string? outputFolder = null)
    {
        var builder = new PackageBuilder(packageName, version);
        content(builder);
        return builder.Build(outputFolder ?? ChannelFolder);
    }

    /// <summary>Addresses under the served channel, with an optional fallback root tried second.</summary>
    public IRemoteAddressProvider Remote(string? fallbackRoot = null) =>
        fallbackRoot is null ? new RemoteAddresses(ChannelUrl) : new RemoteAddresses(ChannelUrl, fallbackRoot);

    /// <summary>
    /// A small package of every kind: text "hello", a 4x2 PNG texture "tex", a sprite "icon" cut from it,
    /// a raw texture "raw", a template "ui" whose RawImage shows {"asset": "tex"}, a scene "level"
    /// holding an instance of the same shape, and an audio clip "music". Bundles: "text", "pictures", "objects", "audio".
    /// </summary>
    public static void SampleContent(PackageBuilder b)
    {
        var png = PngImages.Rgba(4, 2);
        b.Add("text", "hello", AssetKind.Text, Encoding.UTF8.GetBytes("hello world"));
        b.Add("pictures", "tex", AssetKind.Texture, png);
        b.Add("pictures", "icon", AssetKind.Sprite, png, new SpriteRect(1, 0, 2, 2));
        b.Add("pictures", "raw", AssetKind.Texture, TextureCodec.EncodeRaw(1, 1, [1, 2, 3, 4]));
        b.Add("objects", "ui", AssetKind.Template, Encoding.UTF8.GetBytes(
            """{ "name": "Ui", "components": [ { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "tex" } } } ] }"""));
        b.Add("objects", "level", AssetKind.Scene, Encoding.UTF8.GetBytes(
            """{ "scene": "Level", "objects": [ { "name": "Picture", "components": [ { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "raw" } } } ] } ] }"""));
        b.Add("audio", "music", AssetKind.Audio, [0x4F, 0x67, 0x67, 0x53, 1, 2, 3]);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
