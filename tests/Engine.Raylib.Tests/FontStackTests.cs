/*
 * Checks how FontStack picks a face for each character from a Latin and a CJK file, and what it
 * does when a file is missing or refused. Each test creates an EngineHarness first, because the
 * constructor already reports font problems as warnings and the tests read them from there. A bad
 * file never throws: the stack carries on with a fallback face.
 */
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Which font each character is drawn with; choosing needs no window.</summary>
public sealed class FontStackTests
{
    /// <summary>
    /// Face numbers follow the order of the constructor's arguments: Latin file first, CJK file
    /// second.
    /// </summary>
    private const int Latin = 0, Cjk = 1;

    [Theory]
    [InlineData("12.5/100.0M …", Latin)]
    [InlineData("正在初始化游戏？。", Cjk)]
    public void Each_character_goes_to_the_first_font_that_has_it(string text, int face)
    {
        using var h = new EngineHarness();
        using var fonts = new FontStack(BackendOptions.DefaultLatinFont, BackendOptions.DefaultCjkFont);

        fonts.Require(text);
        // Compares the face and the missing flag as one pair for each character, so a character
        // that lands on the right face only as a fallback still fails.
        Assert.All(text.EnumerateRunes(), r => Assert.Equal((face, false), (fonts.FaceFor(r.Value), fonts.IsMissing(r.Value))));
        Assert.Empty(h.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, false, "raylib's built-in font is used for Latin text", 'A', Latin, '正', Cjk)]
    [InlineData(false, true, "Chinese text will show as boxes", 'A', Latin, '正', Latin)]
    [InlineData(true, true, "Chinese text will show as boxes", 'A', Latin, '正', Latin)]
    public void A_missing_font_is_reported_and_its_characters_fall_back(bool latinMissing, bool cjkMissing, string warning, char a, int aFace, char b, int bFace)
    {
        using var h = new EngineHarness();
        var missing = Path.Combine(h.DataPath, "no-such-font.ttf");
        using var fonts = new FontStack(latinMissing ? missing : BackendOptions.DefaultLatinFont, cjkMissing ? missing : BackendOptions.DefaultCjkFont);

        Assert.Contains(h.Messages(LogLevel.Warning), m => m.Contains(missing) && m.Contains("the file is missing") && m.Contains(warning));
        // Losing the Latin file does not move the Chinese character, which stays on face 1. Losing
        // the CJK file sends it to face 0, even when that face is itself the built-in font.
        Assert.Equal((aFace, bFace), (fonts.FaceFor(a), fonts.FaceFor(b)));
        fonts.Require($"{a}{b}");
        Assert.Equal((false, cjkMissing), (fonts.IsMissing(a), fonts.IsMissing(b))); // drawn as a box, not dropped
        Assert.Equal((!latinMissing, !cjkMissing), (fonts.IsFileLoaded(Latin), fonts.IsFileLoaded(Cjk)));
    }

    [Fact]
    public void A_font_collection_is_refused_with_its_reason()
    {
        using var h = new EngineHarness();
        Directory.CreateDirectory(h.DataPath);
        var ttc = Path.Combine(h.DataPath, "fonts.ttc");
        // The tag alone marks a collection; the 60 zero bytes only bring the file to 64.
        File.WriteAllBytes(ttc, [.. "ttcf"u8, .. new byte[60]]);

        using var fonts = new FontStack(BackendOptions.DefaultLatinFont, ttc);

        Assert.Contains(h.Messages(LogLevel.Warning), m => m.Contains(ttc) && m.Contains(".ttc") && m.Contains("boxes"));
        // The refused file counts as not loaded, the same state as a missing one, although it
        // exists on disk.
        Assert.False(fonts.IsFileLoaded(Cjk));
    }
}
