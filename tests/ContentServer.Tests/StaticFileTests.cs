/*
 * Checks plain file serving: content types and lengths, HEAD, missing paths, attempts to climb out
 * of the root, refused methods and the address the server binds. Most tests go through HttpClient;
 * the climbing paths are written to a raw socket so that they arrive unchanged. The base class
 * builds a new folder and server for each test case, so no case sees another's state.
 */
namespace ContentServer.Tests;

public sealed class StaticFileTests : ServerTestBase
{
    [Theory]
    [InlineData(JsonPath, "application/json; charset=utf-8")]
    [InlineData(JsonPath + "?t=638700000000000000", "application/json; charset=utf-8")]
    [InlineData(BundlePath, "application/octet-stream")]
    [InlineData(BundlePath + "?t=1&x=2", "application/octet-stream")]
    public async Task Get_serves_the_file_with_its_type_and_length_whatever_the_query(string target, string contentType)
    {
        // A prefix test, since the target may carry a query after the path.
        byte[] expected = target.StartsWith(JsonPath, StringComparison.Ordinal) ? JsonBytes : BundleBytes;

        using HttpResponseMessage response = await GetAsync(target);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType!.ToString());
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_headers_of_get_without_a_body()
    {
        using HttpResponseMessage response = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(BundlePath)));

        Assert.Equal(200, (int)response.StatusCode);
        // The length is that of the file, 4096, although the body read below is empty.
        Assert.Equal(BundleBytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers a missing file, the root, and a directory with and without its trailing slash; the
    /// empty body shows that no listing is sent.
    /// </summary>
    [Theory]
    [InlineData("/PC/PombraNewTest/missing.json")]
    [InlineData("/")]
    [InlineData("/PC")]
    [InlineData("/PC/PombraNewTest/")]
    public async Task Missing_files_and_directories_give_404_and_no_listing(string path)
    {
        using HttpResponseMessage response = await GetAsync(path);

        Assert.Equal(404, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The secret lies one level above the root, so a target under /PC needs two steps up to reach
    /// it. The cases spell those steps plainly, with encoded dots (%2e), with encoded slashes
    /// (%2f), and with backslashes, both raw and as %5c.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/PC/../../secret.txt")]
    [InlineData("/PC/%2e%2e/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/PC/..%2F..%2Fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/PC/..\\..\\secret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    public async Task Paths_that_leave_the_folder_are_refused(string target)
    {
        (int status, string answer) = await SendRawAsync(target);

        // Either refusal will do; what matters is that the secret's text is nowhere in the raw
        // answer, headers included.
        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(SecretText, answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Methods_other_than_get_and_head_give_405()
    {
        using HttpResponseMessage response = await Client.PostAsync(Url(JsonPath), new ByteArrayContent([1]));

        Assert.Equal(405, (int)response.StatusCode);
        // HttpClient files Allow under the content headers, not the response headers.
        Assert.Contains("GET", response.Content.Headers.Allow);
    }

    [Fact]
    public async Task Base_url_is_the_bound_loopback_address()
    {
        Assert.Equal("http", Host.BaseUrl.Scheme);
        Assert.Equal("127.0.0.1", Host.BaseUrl.Host);
        // Port 0 only asks the system for a free port, so the URL must carry the one really bound.
        Assert.NotEqual(0, Host.BaseUrl.Port);
        Assert.Equal("/", Host.BaseUrl.AbsolutePath);
        // Started while the first server still holds its port, so the two must differ even though
        // they share a root.
        await using ContentServerHost second = await ContentServerHost.StartAsync(Root);
        Assert.NotEqual(Host.BaseUrl.Port, second.BaseUrl.Port);
    }
}
