/*
 * Tests the server command from the outside and from within. One test starts ContentServer.dll as
 * a separate process, learns its address from the ready line, sends requests and ends it with a
 * signal. The others call ServerCommand.RunAsync directly with string writers and check the exit
 * code and messages. The folder, client and in-process Host come from the base class.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace ContentServer.Tests;

public sealed partial class ExecutableTests : ServerTestBase
{
    [Fact]
    public async Task The_command_prints_one_ready_line_writes_the_url_file_applies_faults_and_stops_on_sigterm()
    {
        // Lies beside the served root, not in it, and inside the per-test folder that the base
        // class deletes.
        string urlFile = Path.Combine(Root, "..", "url.txt");
        string server = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        // Port 0 lets the system pick a free port, so the address is known only from the ready
        // line. The two faults cover one answer for the record and a cut for bundles.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { server, "--root", Root, "--port", "0", "--url-file", urlFile, "--fault", JsonPath + "=Status:503x1", "--fault", "*.bundle=CutAfterBytes:100" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        using Process process = Process.Start(start)!;
        try
        {
            // Closing stdin must not stop it: scripts start it in the background without one.
            process.StandardInput.Close();
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Match ready = ReadyLine().Match(line ?? "");
            Assert.True(ready.Success, $"unexpected first line \"{line}\"");
            var baseUrl = new Uri(ready.Groups[1].Value);
            Assert.Equal(baseUrl.ToString() + Environment.NewLine, await File.ReadAllTextAsync(urlFile));

            using HttpResponseMessage faulty = await Client.GetAsync(new Uri(baseUrl, JsonPath.TrimStart('/')));
            using HttpResponseMessage served = await Client.GetAsync(new Uri(baseUrl, JsonPath.TrimStart('/')));
            // The suffix x1 limits the fault to one use: the first request gets 503, the second
            // the real bytes.
            Assert.Equal(503, (int)faulty.StatusCode);
            Assert.Equal(JsonBytes, await served.Content.ReadAsByteArrayAsync());
            // The bundle has 4096 bytes but the answer breaks off after 100, so reading the whole
            // body must fail.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetByteArrayAsync(new Uri(baseUrl, BundlePath.TrimStart('/'))));

            Assert.Equal(0, Kill(process.Id, Sigterm));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(0, process.ExitCode);
            // The first line was already consumed, so an empty rest proves that the ready line was
            // the only output.
            Assert.Equal("", await process.StandardOutput.ReadToEndAsync());
            // An intended cut is no error worth printing: the log stays empty.
            Assert.Equal("", await process.StandardError.ReadToEndAsync());
        }
        finally
        {
            // Reached with a live process only when a step above failed; without this the server
            // would outlive the test.
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Theory]
    [InlineData()]
    [InlineData("--port", "1")]
    [InlineData("--root")]
    [InlineData("--root", "/no/such/folder")]
    [InlineData("--root", ".", "--port", "70000")]
    [InlineData("--root", ".", "--port", "-1")]
    [InlineData("--root", ".", "--fault", "*.json=Teapot:1")]
    [InlineData("--root", ".", "--verbose")]
    public async Task Bad_switches_give_a_message_and_exit_code_2(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // No cancellation is needed, since bad switches must end the command before it serves
        // anything.
        int code = await ServerCommand.RunAsync(args, stdout, stderr, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Equal("", stdout.ToString());
        Assert.Contains(ServerCommand.Usage, stderr.ToString());
    }

    [Fact]
    public async Task A_port_in_use_gives_a_message_and_exit_code_1()
    {
        var stderr = new StringWriter();

        // The base class has already started Host on this port, so a second server cannot bind it.
        int code = await ServerCommand.RunAsync(["--root", Root, "--port", Host.BaseUrl.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)], new StringWriter(), stderr, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Contains($"127.0.0.1:{Host.BaseUrl.Port}", stderr.ToString());
    }

    private const int Sigterm = 15;

    /// <summary>
    /// Calls the C library's kill directly because Process.Kill would end the process forcibly,
    /// giving it no chance to shut down and return 0.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Group 1 captures the address with its trailing slash; the anchors reject any other text on
    /// the line.
    /// </summary>
    [GeneratedRegex(@"^Content server listening on (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex ReadyLine();
}
