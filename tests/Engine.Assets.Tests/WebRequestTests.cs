/*
 * Sends real HTTP requests to the content server and checks what the request object reports on
 * success, failure, time-out and abort. Each test may first add a fault rule that makes the server
 * answer with an error, late or slowly. It then sends the request and steps frames, because
 * results and progress reach the request as frames are stepped. Abort is the exception and takes
 * effect inside the call.
 */
using System.Text;
using ContentServer;
using Engine.Networking;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>The HTTP request layer against the real content server: results, errors, time-out, abort, progress.</summary>
public sealed class WebRequestTests : PackageTestBase
{
    /// <summary>
    /// The two Chinese characters take three bytes each in UTF-8, so the byte count is 4 higher
    /// than the character count and the two cannot be confused.
    /// </summary>
    private const string Json = """{"packageName":"DefaultPackage","note":"兼容"}""";

    /// <summary>
    /// The base must run first, since it creates the content folder these files go into.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Written without a byte order mark, so the file's length equals the byte count checked
        // later.
        File.WriteAllText(Path.Combine(Content.ChannelFolder, "record.json"), Json, new UTF8Encoding(false));
        File.WriteAllBytes(Path.Combine(Content.ChannelFolder, "big.bin"), new byte[200_000]);
    }

    private string Url(string file) => Content.ChannelUrl + "/" + file;

    [Fact]
    public void A_success_gives_the_body_its_text_and_content_type()
    {
        using var request = WebRequest.Get(Url("record.json") + "?t=1");
        request.SetRequestHeader("Cache-Control", "no-cache");
        Send(request);
        Pump(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.Equal(Json, request.Text);
        Assert.Equal(Encoding.UTF8.GetByteCount(Json), request.DownloadedBytes);
        Assert.StartsWith("application/json", request.ContentType);
        // Single also proves that exactly one request reached the server.
        Assert.Equal("?t=1", Content.Server.Requests.Single().Query);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_protocol_error(int status, string error)
    {
        // The rule matches every path, so the status comes from the rule even though record.json
        // exists.
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Status, status));
        using var request = WebRequest.Get(Url("record.json"));
        Send(request);
        Pump(() => request.IsDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 1 on loopback has no listener.
        using var request = WebRequest.Get("http://127.0.0.1:1/x.json");
        Send(request);
        Pump(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void The_time_out_runs_on_the_engine_clock_and_names_itself()
    {
        // Holds the answer back, so that only the time-out can end the request.
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Delay, 10_000));
        using var request = WebRequest.Get(Url("record.json"));
        request.TimeoutSeconds = 15;
        Send(request);
        // Fifteen frames of one second each: no real wait of fifteen seconds.
        Harness.Step(14, 1f);
        Assert.False(request.IsDone);
        // After 14 seconds of engine time the request is still open; the fifteenth frame reaches
        // the limit exactly, and that already counts as timed out.
        Harness.Step(1, 1f);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("15 seconds", request.Error);
    }

    [Fact]
    public void Abort_ends_the_request_at_once()
    {
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Delay, 10_000));
        using var request = WebRequest.Get(Url("record.json"));
        var op = Send(request);
        // One frame gets the request under way. No frame follows the abort, so the checks below
        // see what Abort did by itself.
        Harness.Step();
        request.Abort();

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Received_bytes_grow_while_the_body_arrives_and_change_only_between_frames()
    {
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Throttle, 400_000));
        using var request = WebRequest.Get(Url("big.bin"));
        Send(request);
        var seen = new List<long>();
        Pump(() =>
        {
            // The condition runs between frames, so reading the count on both sides of a short
            // sleep catches a transfer thread that changes it directly.
            var before = request.DownloadedBytes;
            Thread.Sleep(5);
            // Nothing moves inside a frame, whatever the transfer thread does meanwhile.
            Assert.Equal(before, request.DownloadedBytes);
            seen.Add(before);
            return request.IsDone;
        });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200_000, request.DownloadedBytes);
        // Needs at least one count strictly between nothing and everything; a count that jumped
        // from 0 to 200,000 would fail.
        Assert.Contains(seen, n => n > 0 && n < 200_000);
        // Equal to its own sorted copy means the count never went down.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void A_caller_can_abort_above_a_cap_while_the_body_arrives()
    {
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Throttle, 200_000));
        using var request = WebRequest.Get(Url("big.bin"));
        Send(request);
        // Checking IsDone as well stops the pump early if the body ends first, and the next line
        // then reports it.
        Pump(() => request.DownloadedBytes > 65_536 || request.IsDone);
        Assert.False(request.IsDone);
        request.Abort();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// On Unix .NET parses "/relative/path" as an absolute file address, so the scheme has to be
    /// checked, not just whether the address is absolute.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void Only_http_addresses_are_accepted(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void A_request_is_sent_once_and_headers_go_before_it()
    {
        using var request = WebRequest.Get(Url("record.json"));
        Send(request);
        // Both calls must throw at once, without a frame in between, because sending has already
        // fixed the request.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X", "y"));
    }
}
