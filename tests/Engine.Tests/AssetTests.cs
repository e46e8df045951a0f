/*
 * Checks the limits of sprite rectangles, texture pixel data and hex colours, each on objects
 * built directly without an engine harness.
 */
namespace Engine.Tests;

public sealed class AssetTests
{
    /// <summary>
    /// A width or height of 0 means the rest of the 4x2 texture from that corner: x = 2 with width
    /// 0 gives 4 - 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 4, 2)]
    [InlineData(1, 1, 2, 1, 1, 1, 2, 1)]
    [InlineData(2, 0, 0, 0, 2, 0, 2, 2)]
    public void A_sprite_cuts_a_rect_of_its_texture(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var s = new Sprite(new Texture(4, 2), x, y, w, h);
        Assert.Equal((ex, ey, ew, eh), (s.X, s.Y, s.Width, s.Height));
    }

    /// <summary>
    /// 3 + 2 = 5 passes the width of 4, and starting at x = 4 leaves nothing to extend over.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 0, 5, 1)]
    [InlineData(3, 1, 2, 1)]
    [InlineData(4, 0, 0, 0)]
    public void A_sprite_rect_outside_its_texture_is_refused(int x, int y, int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Texture(4, 2), x, y, w, h));
    }

    [Fact]
    public void A_texture_checks_its_pixel_count_and_counts_its_changes()
    {
        // 2x2 pixels at four bytes each need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 2));
        var t = new Texture(1, 1);
        t.SetPixels([1, 2, 3, 4]);
        Assert.Equal((1, (byte)3), (t.Version, t.Pixels[2]));
        Assert.Throws<ArgumentException>(() => t.SetPixels([1]));
    }

    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("0000FF", 0f, 0f, 1f, 1f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    /// <summary>
    /// "# FFFFF" has the length of a valid colour, so only checking its characters rejects it.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("# FFFFF")]
    [InlineData("#GGGGGG")]
    [InlineData("#FFFFFFFFF")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
