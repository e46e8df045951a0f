/*
 * Checks how the server answers a Range header on the 4096-byte bundle: a slice with 206, a
 * refusal with 416, or the whole file with 200. Each test sends its header through GetAsync, which
 * adds it without validation, so malformed values reach the server too. The last test joins a cut
 * download to a ranged request for the rest.
 */
namespace ContentServer.Tests;

public sealed class RangeTests : ServerTestBase
{
    /// <summary>
    /// Positions are inclusive, so 0-99 is 100 bytes. A suffix counts from the end: -50 starts at
    /// 4096 - 50 = 4046, and -9999 is cut down to the whole file. An end past the file is clamped
    /// to 4095, so 4000-99999 gives 96 bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 100)]
    [InlineData("bytes=100-", 100, 3996)]
    [InlineData("bytes=4095-4095", 4095, 1)]
    [InlineData("bytes=-50", 4046, 50)]
    [InlineData("bytes=-9999", 0, 4096)]
    [InlineData("bytes=4000-99999", 4000, 96)]
    public async Task A_single_range_gives_206_with_that_slice(string range, int start, int length)
    {
        using HttpResponseMessage response = await GetAsync(BundlePath, range);

        Assert.Equal(206, (int)response.StatusCode);
        Assert.Equal($"bytes {start}-{start + length - 1}/4096", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(BundleBytes.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last valid position is 4095, so a start of 4096 is already outside; -0 asks for no bytes
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("bytes=4096-")]
    [InlineData("bytes=5000-6000")]
    [InlineData("bytes=-0")]
    public async Task A_range_past_the_end_gives_416_with_the_length(string range)
    {
        using HttpResponseMessage response = await GetAsync(BundlePath, range);

        Assert.Equal(416, (int)response.StatusCode);
        Assert.Equal("bytes */4096", response.Content.Headers.ContentRange!.ToString());
    }

    [Theory]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("items=0-5")]
    [InlineData("bytes=abc")]
    [InlineData("bytes=9-3")]
    public async Task A_range_the_server_does_not_take_gives_the_whole_file(string range)
    {
        using HttpResponseMessage response = await GetAsync(BundlePath, range);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(BundleBytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_cut_download_resumes_from_what_arrived_and_completes_the_file()
    {
        // RemainingCount 1 lets the fault spend itself on the first download, so the ranged
        // request after it is served normally.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, 1500, RemainingCount: 1));
        (byte[] first, Exception? failure) = await ReadStreamingAsync(BundlePath);
        Assert.NotNull(failure);
        Assert.Equal(1500, first.Length);

        using HttpResponseMessage rest = await GetAsync(BundlePath, $"bytes={first.Length}-");

        Assert.Equal(206, (int)rest.StatusCode);
        byte[] whole = [.. first, .. await rest.Content.ReadAsByteArrayAsync()];
        Assert.Equal(Sha256(BundleBytes), Sha256(whole));
    }
}
