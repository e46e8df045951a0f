using Xunit;

namespace Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    // Every character 10 units wide, so widths read as character counts.
    private static float Ten(int _) => 10f;

    [Theory]
    [InlineData("hello world", 200, new[] { "hello world" })]
    [InlineData("hello world", 60, new[] { "hello", "world" })]        // breaks at the space, which is dropped
    [InlineData("hello  world  ", 75, new[] { "hello", "world" })]     // trailing spaces never wrap or count
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]     // a word wider than the line is cut
    [InlineData("正在初始化游戏", 30, new[] { "正在初", "始化游", "戏" })] // CJK breaks between any characters
    [InlineData("初始化，游戏", 30, new[] { "初始", "化，游", "戏" })]    // a comma never starts a line
    [InlineData("本次更新大小0.3M,确认更新？", 80, new[] { "本次更新大", "小0.3M,确认", "更新？" })] // digits stay with their number
    [InlineData("a\nb\r\nc", 0, new[] { "a", "b", "c" })]             // line breaks; width 0 means no wrapping
    [InlineData("", 100, new[] { "" })]
    public void Wraps_to_the_width(string text, float width, string[] expected)
    {
        var lines = TextLayout.Wrap(text, width, Ten);

        Assert.Equal(expected, lines.Select(l => string.Concat(l.Codepoints.Select(char.ConvertFromUtf32))));
        Assert.All(lines, l => Assert.Equal(l.Codepoints.Length * 10f, l.Width));
        if (width > 0) Assert.All(lines, l => Assert.True(l.Width <= width || l.Codepoints.Length == 1));
    }

    [Fact]
    public void Keeps_characters_outside_the_basic_plane_whole()
    {
        var lines = TextLayout.Wrap("𠀀𠀁", 10, Ten);

        Assert.Equal([[0x20000], [0x20001]], lines.Select(l => l.Codepoints));
    }
}
