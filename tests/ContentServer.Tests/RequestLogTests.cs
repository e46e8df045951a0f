/*
 * Sends requests to the in-process Host and compares its Requests log with what was sent. Faults
 * added before a request shape the status that gets logged.
 */
namespace ContentServer.Tests;

public sealed class RequestLogTests : ServerTestBase
{
    [Fact]
    public async Task Requests_are_logged_in_order_with_query_range_status_and_cache_control()
    {
        // Applies to one request only, so the first bundle request is logged as 503 and the ranged
        // one after it as 206.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.Status, 503, RemainingCount: 1));

        using (await GetAsync(JsonPath + "?t=42")) { }
        using (var uncached = new HttpRequestMessage(HttpMethod.Get, Url(JsonPath)))
        {
            uncached.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
            using (await Client.SendAsync(uncached)) { }
        }
        using (await GetAsync(BundlePath)) { }
        using (await GetAsync(BundlePath, "bytes=100-")) { }
        using (await GetAsync("/PC/PombraNewTest/missing.bundle")) { }
        using (await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(JsonPath)))) { }
        // Sent over a raw socket, because HttpClient would fold the ".." away before sending.
        await SendRawAsync("/../secret.txt");

        RequestRecord[] expected =
        [
            new("GET", JsonPath, "?t=42", null, 200),
            new("GET", JsonPath, "", null, 200, "no-cache"),
            new("GET", BundlePath, "", null, 503),
            new("GET", BundlePath, "", "bytes=100-", 206),
            new("GET", "/PC/PombraNewTest/missing.bundle", "", null, 404),
            new("HEAD", JsonPath, "", null, 200),
        ];
        // The first six records are compared exactly. The seventh is checked apart, since either
        // 400 or 404 is accepted for it.
        Assert.Equal(expected, Host.Requests.Take(expected.Length));
        Assert.Equal(7, Host.Requests.Count);
        Assert.Contains(Host.Requests[6].StatusCode, new[] { 400, 404 });
    }

    [Fact]
    public async Task A_request_is_logged_by_the_time_its_client_has_the_answer()
    {
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, 10));

        await ReadStreamingAsync(BundlePath);

        // The status was sent before the body was cut after 10 bytes, so the log holds 200. Single
        // also requires that the record already exists when the client's read ends.
        Assert.Equal(200, Host.Requests.Single().StatusCode);
    }

    [Fact]
    public async Task ClearRequests_starts_an_empty_log()
    {
        using (await GetAsync(JsonPath)) { }

        Host.ClearRequests();
        using (await GetAsync(BundlePath)) { }

        // Single fails if the earlier record request is still in the log.
        Assert.Equal(BundlePath, Host.Requests.Single().Path);
    }
}
