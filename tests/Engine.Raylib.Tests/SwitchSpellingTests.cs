using ClientApp;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Every switch of the app and the backend is read the same whatever the letter case of its name.</summary>
public sealed class SwitchSpellingTests
{
    [Theory]
    [InlineData("-headless")]
    [InlineData("-exitAfterFrames=5")]
    [InlineData("-screenshotAfterFrames=4")]
    [InlineData("-screenshotPath=/tmp/Shot.png")]
    [InlineData("-fontLatin=/f/Latin.ttf")]
    [InlineData("-fontCjk=/f/Cjk.ttf")]
    [InlineData("-autoClick=btn_ok,Btn_Two")]
    [InlineData("-dataPath=/tmp/Data")]
    [InlineData("-builtinRoot=/")]
    public void A_switch_is_read_whatever_the_letter_case_of_its_name(string documented)
    {
        var name = documented.Split('=')[0];
        var value = documented[name.Length..];
        var read = Read(documented);
        Assert.NotEqual(Read(), read);

        Assert.Equal(read, Read("-" + char.ToUpperInvariant(name[1]) + name[2..] + value));
        Assert.Equal(read, Read(name.ToUpperInvariant() + value));
        Assert.Equal(read, Read(name.ToLowerInvariant() + value));
    }

    /// <summary>Everything the app's and the backend's readers take from a command line, as one text.</summary>
    private static string Read(params string[] switches)
    {
        string[] commandLine = ["client", .. switches];
        var backend = BackendOptions.FromCommandLine(commandLine, _ => null);
        var automation = Automation.FromCommandLine(commandLine);
        var app = AppSwitches.FromCommandLine(commandLine, "/base");
        return string.Join(" | ", backend.Headless, backend.ExitAfterFrames, backend.ScreenshotAfterFrames, backend.ScreenshotPath,
            backend.LatinFontPath, backend.CjkFontPath, string.Join(",", automation.AutoClickNames.Order(StringComparer.Ordinal)),
            automation.DataPath, app.BuiltinRoot);
    }
}
