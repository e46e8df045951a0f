/*
 * Writes a small PNG and a template that names it into a temporary folder, then loads the template
 * through an engine rooted there and compares the resulting texture with the picture written.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Assets.Tests;

/// <summary>Pictures named by built-in templates decode like package pictures.</summary>
public sealed class BuiltinPictureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builtin-pictures-" + Guid.NewGuid().ToString("N"));

    public BuiltinPictureTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "poster.png"), PngImages.Rgba(3, 2));
        File.WriteAllText(Path.Combine(_root, "Poster.template.json"), """
            { "name": "Poster", "components": [
                { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "poster.png" } } } ] }
            """);
        TextureAssetDecoders.Register();
    }

    [Fact]
    public void A_built_in_template_gets_its_png_as_a_texture()
    {
        using var engine = new EngineHarness(builtinRoot: _root);
        var instance = Builtin.Load<Template>("Poster")!.Instantiate();
        var texture = instance.GetComponent<RawImage>()!.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Four bytes per pixel, row by row: with a width of 3, pixel (2, 1) starts at (1 * 3 + 2)
        // * 4 = 20, the last of six. A flipped or mirrored picture would put another pixel there.
        Assert.Equal(PngImages.Pixel(2, 1), texture.Pixels.Slice((1 * 3 + 2) * 4, 4).ToArray());
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
