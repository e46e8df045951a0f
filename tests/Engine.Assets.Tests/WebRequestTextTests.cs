/*
 * Checks how a response body becomes text, depending on the charset in its content type. Each
 * fetch starts a small TCP listener that answers one connection with the given header and bytes,
 * then steps engine frames until the request is done. Both the answer and the request run on real
 * time, so the waits have limits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// Body text in the character set of the answer's content type. The content server always names UTF-8,
/// so these answers come from a one-shot loopback listener that sends exactly the bytes given.
/// </summary>
public sealed class WebRequestTextTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    private static (string Url, Task Served) ServeOnce(string contentType, byte[] body)
    {
        // Port 0 lets the system pick a free port, which is known only after Start. Listening
        // begins before the address is returned, so a client that connects before the accept is
        // queued, not refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x";
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var seen = "";
                while (!seen.Contains("\r\n\r\n")) seen += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
                // The length counts bytes, not characters, which matters for the multi-byte
                // bodies.
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            finally
            {
                listener.Stop();
            }
        });
        return (url, served);
    }

    private WebRequest Fetch(string contentType, byte[] body)
    {
        var (url, served) = ServeOnce(contentType, body);
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        // The limit uses the wall clock, since a frame count would say nothing about network time.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            _harness.Step();
            Thread.Sleep(2);
        }
        // Wait rethrows an error from the listener's task, so a server-side failure shows up here.
        served.Wait(TimeSpan.FromSeconds(5));
        Assert.Equal(WebRequestResult.Success, request.Result);
        return request;
    }

    public static TheoryData<string, byte[], string> Texts()
    {
        // .NET has no built-in gbk, so GetEncoding below would throw without this provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // The second row quotes the charset, and its body is the four bytes 7B 00 7D 00. The third
        // names no charset: UTF-8 is used and the three mark bytes must not appear in the text.
        return new()
        {
            { "text/plain; charset=gbk", Encoding.GetEncoding("gbk").GetBytes("兼容清单"), "兼容清单" },
            { "application/json; charset=\"utf-16\"", Encoding.Unicode.GetBytes("{}"), "{}" },
            { "application/json", [0xEF, 0xBB, 0xBF, .. "兼容"u8.ToArray()], "兼容" },
        };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_body_is_read_in_the_named_character_set(string contentType, byte[] body, string text)
    {
        using var request = Fetch(contentType, body);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void An_unknown_character_set_raises_an_error_the_caller_can_catch()
    {
        using var request = Fetch("text/plain; charset=no-such-set", "abc"u8.ToArray());
        // The request itself succeeded, as Fetch asserts; only reading Text fails, and the raw
        // bytes stay available.
        var e = Assert.Throws<InvalidDataException>(() => request.Text);
        Assert.Contains("no-such-set", e.Message);
        Assert.Equal("abc"u8.ToArray(), request.Data);
    }
}
