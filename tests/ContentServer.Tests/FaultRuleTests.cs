/*
 * Pins down the text form of a fault rule, pattern=Kind:value with an optional xN count. One table
 * pairs accepted texts with the rule they must equal, and one list holds texts that Parse must
 * refuse with an ArgumentException or a type derived from it.
 */
namespace ContentServer.Tests;

public sealed class FaultRuleTests
{
    /// <summary>
    /// Kind names and the count's x are read in either case. The pattern may itself contain '=':
    /// "/a=b/c.json=Status:500" splits before "Status", not at the first sign.
    /// </summary>
    public static TheoryData<string, FaultRule> ValidTexts => new()
    {
        { "/PC/PombraNewTest/a.json=Status:404", new FaultRule("/PC/PombraNewTest/a.json", FaultKind.Status, 404) },
        { "*.json=status:503x2", new FaultRule("*.json", FaultKind.Status, 503, 2) },
        { "*.bundle=Delay:200", new FaultRule("*.bundle", FaultKind.Delay, 200) },
        { "*.bundle=cutafterbytes:1000X1", new FaultRule("*.bundle", FaultKind.CutAfterBytes, 1000, 1) },
        { "*.bundle=AlterBytes:-1", new FaultRule("*.bundle", FaultKind.AlterBytes, FaultRule.WholeBody) },
        { "*=Oversize:65537", new FaultRule("*", FaultKind.Oversize, 65537) },
        { "*=Throttle:4096x3", new FaultRule("*", FaultKind.Throttle, 4096, 3) },
        { "/a=b/c.json=Status:500", new FaultRule("/a=b/c.json", FaultKind.Status, 500) },
    };

    [Theory]
    [MemberData(nameof(ValidTexts))]
    public void Parse_reads_the_command_line_form(string text, FaultRule expected) =>
        Assert.Equal(expected, FaultRule.Parse(text));

    /// <summary>
    /// Besides missing parts, the list holds kinds that a plain enum parse would let through, a
    /// number ("1") and a combination ("Status,Delay"), and values out of range such as a count of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("*.json")]
    [InlineData("=Status:404")]
    [InlineData("*.json=Status")]
    [InlineData("*.json=Teapot:1")]
    [InlineData("*.json=1:404")]
    [InlineData("*.json=Status,Delay:404")]
    [InlineData("*.json=Status:abc")]
    [InlineData("*.json=Status:404x")]
    [InlineData("*.json=Status:404x-1")]
    [InlineData("*.json=Status:404x0")]
    [InlineData("*.json=Status:42")]
    [InlineData("*.json=Throttle:0")]
    public void Parse_refuses_malformed_or_out_of_range_text(string text) =>
        Assert.ThrowsAny<ArgumentException>(() => FaultRule.Parse(text));
}
