namespace Engine.Tests;

public sealed class CommandLineSwitchesTests
{
    /// <summary>Arguments after the program (split at '|'), the prefix asked for, the values read (split at '|').</summary>
    public static TheoryData<string, string, string> ValueCases => new()
    {
        { "-dataPath=/d", "-dataPath=", "/d" },
        // The name matches whatever its letter case, on either side; the value stays as written.
        { "-DataPath=/D|-DATAPATH=/e|-datapath=/f", "-dataPath=", "/D|/e|/f" },
        { "-hostUrl=http://A.test/", "-HostUrl=", "http://A.test/" },
        // Values keep blanks, further "=" and nothing at all.
        { "-screenshotPath= a=b.png |-screenshotPath=", "-screenshotPath=", " a=b.png |" },
        // Without the "=", with something between name and "=", or without the dash, it is another argument.
        { "-dataPath|-dataPathX=/d|dataPath=/d|--dataPath=/d|-data=/d", "-dataPath=", "" },
        // Other switches are left to their owners.
        { "-headless|-hostUrl=http://a.test|-exitAfterFrames=3", "-exitAfterFrames=", "3" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Values_are_read_in_order_from_every_argument_with_the_prefix_in_any_letter_case(string arguments, string prefix, string values)
    {
        var switches = new CommandLineSwitches(["client", .. Split(arguments)]);
        Assert.Equal(Split(values, keepEmpty: true), switches.Values(prefix));
    }

    [Theory]
    [InlineData("-headless", true)]
    [InlineData("-Headless", true)]
    [InlineData("-HEADLESS", true)]
    [InlineData("-headless=1", false)]
    [InlineData("-headlessly", false)]
    [InlineData("headless", false)]
    [InlineData("", false)]
    public void A_flag_is_the_whole_argument_in_any_letter_case(string argument, bool given) =>
        Assert.Equal(given, new CommandLineSwitches(["client", argument]).Has("-headless"));

    [Fact]
    public void The_program_itself_is_read_only_when_asked_for()
    {
        string?[] commandLine = ["-headless", null, "-dataPath=/d"];
        Assert.False(new CommandLineSwitches(commandLine).Has("-headless"));
        Assert.True(new CommandLineSwitches(commandLine, programIncluded: true).Has("-headless"));
        Assert.Equal(["/d"], new CommandLineSwitches(commandLine, programIncluded: true).Values("-dataPath="));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-dataPath")]
    public void A_prefix_ends_in_an_equals_sign(string prefix) =>
        Assert.Throws<ArgumentException>(() => new CommandLineSwitches(["client"]).Values(prefix).ToList());

    private static string[] Split(string list, bool keepEmpty = false) =>
        list.Length == 0 ? [] : list.Split('|', keepEmpty ? StringSplitOptions.None : StringSplitOptions.RemoveEmptyEntries);
}
