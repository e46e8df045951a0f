using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// A connection opened ahead of the first request to a host: the request goes over it, or over one of its
/// own when the prepared one is gone, and fails as it would have when the host cannot be reached.
/// Each test has a listener of its own on loopback, counting the connections it accepts.
/// </summary>
public sealed class PreparedConnectionTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly EngineHarness _harness = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public PreparedConnectionTests() => _listener.Start();

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/record.json";

    [Fact]
    public async Task The_first_request_goes_over_the_prepared_connection()
    {
        WebRequest.PrepareConnection(Url);
        using var prepared = await AcceptAsync();

        using var request = Send(Url);
        await AnswerAsync(prepared);
        _harness.Pump(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("{}", request.Text);
        Assert.False(_listener.Pending(), "the request opened a connection of its own");
    }

    [Fact]
    public async Task A_prepared_connection_the_host_closed_is_not_used()
    {
        WebRequest.PrepareConnection(Url);
        (await AcceptAsync()).Dispose();

        using var request = Send(Url);
        using var own = await AcceptAsync();
        await AnswerAsync(own);
        _harness.Pump(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void A_host_that_cannot_be_reached_fails_the_request_as_without_a_prepared_connection()
    {
        var url = Url;
        _listener.Stop();
        using var unprepared = Send(url);
        _harness.Pump(() => unprepared.IsDone);

        WebRequest.PrepareConnection(url);
        using var request = Send(url);
        _harness.Pump(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(unprepared.Error, request.Error);
    }

    [Theory]
    [InlineData("content.test")]
    [InlineData("ftp://content.test/x")]
    [InlineData("")]
    public void An_address_that_is_not_http_is_left_for_the_request_to_refuse(string url) => WebRequest.PrepareConnection(url);

    public void Dispose()
    {
        _listener.Stop();
        _harness.Dispose();
    }

    private static WebRequest Send(string url)
    {
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        return request;
    }

    private async Task<Socket> AcceptAsync()
    {
        using var cancel = new CancellationTokenSource(Patience);
        return await _listener.AcceptSocketAsync(cancel.Token);
    }

    /// <summary>Reads one request's head and answers it with a small JSON body on a connection kept open.</summary>
    private static async Task AnswerAsync(Socket connection)
    {
        using var cancel = new CancellationTokenSource(Patience);
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await connection.ReceiveAsync(buffer, cancel.Token);
            if (n == 0) throw new IOException("The client closed the connection before its request was complete.");
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await connection.SendAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray(), cancel.Token);
    }
}
