/*
 * Checks which links DesktopAppHost.OpenUrl hands to the system and how it reports those it
 * refuses or cannot start. The process starter is passed in as a function, so no browser opens:
 * the tests record the start request or make it fail. Warnings are read back through the
 * EngineHarness, which is therefore created before the host is used.
 */
using System.Diagnostics;
using ClientApp;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class DesktopAppHostTests
{
    [Theory]
    [InlineData("https://example.org/client/new.apk", true)]
    [InlineData("http://example.org/a b;rm -rf ~", true)] // odd characters stay one argument, never shell text
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org/new.apk", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nsecond-line", false)]
    [InlineData("", false)]
    public void Opens_only_http_links_as_one_argument_without_a_shell(string url, bool opened)
    {
        using var h = new EngineHarness();
        var started = new List<ProcessStartInfo>();
        // Records the request and returns null, which Process.Start may also do, so the host has
        // to cope without a process object.
        var host = new DesktopAppHost(info => { started.Add(info); return null; });

        host.OpenUrl(url);

        Assert.Equal(opened ? 1 : 0, started.Count);
        if (opened)
        {
            var info = started[0];
            // A shell start is accepted only on Windows. Elsewhere the whole link must be the
            // single argument, so that the spaces and the semicolon in the second row are never
            // split or interpreted.
            Assert.False(info.UseShellExecute && !OperatingSystem.IsWindows());
            if (!OperatingSystem.IsWindows()) Assert.Equal([url], info.ArgumentList);
        }
        else
        {
            Assert.Contains(h.Messages(LogLevel.Warning), m => m.Contains("only http and https links"));
        }
    }

    [Fact]
    public void A_missing_browser_launcher_is_a_warning_not_a_crash()
    {
        using var h = new EngineHarness();
        // Process.Start throws this exception type when the program cannot be found. OpenUrl must
        // catch it and name the link in its warning.
        var host = new DesktopAppHost(_ => throw new System.ComponentModel.Win32Exception("no such file"));

        host.OpenUrl("https://example.org/");

        Assert.Contains(h.Messages(LogLevel.Warning), m => m.Contains("Could not open 'https://example.org/'"));
    }

    [Fact]
    public void Reports_the_machines_memory() => Assert.True(new DesktopAppHost().SystemMemoryMb > 0);
}
