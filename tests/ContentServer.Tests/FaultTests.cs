/*
 * Tests what each kind of fault does to an answer as a client sees it. Each test adds one rule to
 * the running host, requests a known file and compares the received bytes, headers, failure or
 * elapsed time with the originals from the base class. Tests of broken bodies use
 * ReadStreamingAsync, which hands back the bytes that arrived together with the failure, if there
 * was one.
 */
using System.Diagnostics;

namespace ContentServer.Tests;

public sealed class FaultTests : ServerTestBase
{
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(200)]
    public async Task Status_fault_answers_with_that_code_and_an_empty_body(int status)
    {
        // The 200 case shows that the fault replaces the answer: even with a successful status the
        // file's content is not sent.
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Status, status));

        using HttpResponseMessage response = await GetAsync(JsonPath + "?t=5");

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_fault_holds_the_answer_back_then_serves_the_file()
    {
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Delay, 200));
        var clock = Stopwatch.StartNew();

        using HttpResponseMessage response = await GetAsync(JsonPath);

        // The limit is 10 ms below the configured delay, which leaves room for timer rounding.
        Assert.True(clock.ElapsedMilliseconds >= 190, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(JsonBytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_longer_than_the_client_waits_gives_the_client_a_time_out()
    {
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Delay, 5000));
        // A client of its own, so that the short limit does not affect the shared one. HttpClient
        // reports its own time-out as TaskCanceledException, and 150 ms is far below the delay of
        // 5000 ms.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(150) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(Url(JsonPath)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(4095)]
    public async Task Cut_fault_delivers_exactly_the_bytes_before_the_cut_then_a_failure(long cutAfter)
    {
        // The cases run from nothing sent to one byte short of the 4096-byte file. Even then the
        // client must notice that the body is incomplete.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, cutAfter));

        (byte[] body, Exception? failure) = await ReadStreamingAsync(BundlePath);

        Assert.NotNull(failure);
        Assert.Equal(BundleBytes.AsSpan(0, (int)cutAfter).ToArray(), body);
    }

    [Fact]
    public async Task Cut_fault_counts_bytes_of_the_requested_range()
    {
        // Counting starts at the first byte sent, not at the start of the file: from offset 1000 a
        // cut of 100 delivers bytes 1000 to 1099.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, 100));

        (byte[] body, Exception? failure) = await ReadStreamingAsync(BundlePath, "bytes=1000-");

        Assert.NotNull(failure);
        Assert.Equal(BundleBytes.AsSpan(1000, 100).ToArray(), body);
    }

    [Fact]
    public async Task Whole_body_reads_of_a_cut_answer_fail()
    {
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, 1000));

        // GetByteArrayAsync buffers the whole body before returning, so a cut surfaces as an
        // exception and the caller gets no partial bytes.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetByteArrayAsync(Url(BundlePath)));
    }

    [Fact]
    public async Task Cut_at_or_past_the_end_sends_the_body_whole()
    {
        // A cut placed exactly at the file's length removes nothing, so the client must see no
        // failure.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.CutAfterBytes, BundleBytes.Length));

        (byte[] body, Exception? failure) = await ReadStreamingAsync(BundlePath);

        Assert.Null(failure);
        Assert.Equal(BundleBytes, body);
    }

    /// <summary>
    /// Pairs the rule's value with the offsets that must differ. A value past the end falls on the
    /// last byte, so 99,999 changes offset 4095, and WholeBody changes all 4096.
    /// </summary>
    public static TheoryData<long, int[]> Alterations => new()
    {
        { 0, [0] },
        { 100, [100] },
        { 4095, [4095] },
        { 99_999, [4095] },
        { FaultRule.WholeBody, Enumerable.Range(0, 4096).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Alterations))]
    public async Task Alter_fault_keeps_the_length_and_changes_exactly_the_named_bytes(long value, int[] changed)
    {
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.AlterBytes, value));

        using HttpResponseMessage response = await GetAsync(BundlePath);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(BundleBytes.Length, body.Length);
        Assert.NotEqual(Sha256(BundleBytes), Sha256(body));
        // Lists each offset at which the body differs from the file, so both a missed change and
        // an unwanted one fail the comparison.
        int[] differing = Enumerable.Range(0, body.Length).Where(i => body[i] != BundleBytes[i]).ToArray();
        Assert.Equal(changed, differing);
    }

    [Fact]
    public async Task Alter_fault_counts_offsets_in_the_file_so_ranges_agree_with_whole_reads()
    {
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.AlterBytes, 2000));

        using HttpResponseMessage response = await GetAsync(BundlePath, "bytes=1990-2009");
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        // The range starts at 1990, so file offset 2000 is index 10 of the body. The altered byte
        // is the complement of the real one, which differs from it whatever its value.
        Assert.Equal((byte)~BundleBytes[2000], body[10]);
        Assert.Equal(BundleBytes.AsSpan(1990, 10).ToArray(), body[..10]);
    }

    [Theory]
    [InlineData(JsonPath, "application/json; charset=utf-8")]
    [InlineData("/PC/PombraNewTest/absent.json", "application/json; charset=utf-8")]
    [InlineData(BundlePath, "application/octet-stream")]
    public async Task Oversize_fault_serves_filler_of_the_given_length_in_place_of_the_file(string path, string contentType)
    {
        // The fault answers before the file matters: the absent path gets 200 as well, with a
        // content type that follows the extension.
        Host.Faults.Add(new FaultRule(path, FaultKind.Oversize, 65_537));

        using HttpResponseMessage response = await GetAsync(path);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType!.ToString());
        Assert.Equal(65_537, response.Content.Headers.ContentLength);
        Assert.Equal(65_537, body.Length);
        // The filler is all spaces, so no part of the real file shows through.
        Assert.All(body, b => Assert.Equal((byte)' ', b));
    }

    [Fact]
    public async Task Throttle_fault_slows_the_body_down_but_keeps_it_intact()
    {
        // 4096 bytes at 16 KiB/s take a quarter of a second.
        Host.Faults.Add(new FaultRule(BundlePath, FaultKind.Throttle, 16 * 1024));
        var clock = Stopwatch.StartNew();

        (byte[] body, Exception? failure) = await ReadStreamingAsync(BundlePath);

        Assert.Null(failure);
        Assert.Equal(BundleBytes, body);
        // The expected time is 4096 / 16384 s = 250 ms; the limit of 200 ms leaves a margin for
        // timing.
        Assert.True(clock.ElapsedMilliseconds >= 200, $"served in {clock.ElapsedMilliseconds} ms");
    }
}
