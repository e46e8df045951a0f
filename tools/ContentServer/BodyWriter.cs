using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>Sends one body range, applying the body faults: altered bytes, throttling and the cut.</summary>
internal static class BodyWriter
{
    private const int ChunkSize = 16 * 1024;
    private const byte Filler = (byte)' ';

    /// <param name="source">The file, or null to send spaces (the oversize fault).</param>
    /// <param name="length">Length of the whole body, which fixes where "past the end" is for AlterBytes.</param>
    /// <returns>True when the body was cut before its end; the caller leaves the rest unsent.</returns>
    public static async Task<bool> WriteAsync(HttpContext context, Stream? source, long length, long start, long count, FaultPlan plan, CancellationToken aborted)
    {
        Stream body = context.Response.Body;
        // A cut at or past the end of the range leaves nothing to cut: the body goes out whole.
        bool cut = plan.CutAfterBytes is long cutAt && cutAt < count;
        long toSend = cut ? plan.CutAfterBytes!.Value : count;
        int chunkSize = plan.Throttle is long rate ? (int)Math.Clamp(rate / 20, 1, ChunkSize) : ChunkSize;
        long alterAt = plan.AlterBytes is long offset && offset != FaultRule.WholeBody ? Math.Min(offset, length - 1) : -1;
        bool alterAll = plan.AlterBytes == FaultRule.WholeBody;

        if (source is not null)
            source.Position = start;
        var buffer = new byte[chunkSize];
        if (source is null)
            Array.Fill(buffer, Filler);
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < toSend)
        {
            int want = (int)Math.Min(chunkSize, toSend - sent);
            int got = source is null ? want : await source.ReadAsync(buffer.AsMemory(0, want), aborted);
            if (got == 0)
                throw new IOException($"File ended before its length ({length} bytes) was served.");
            long position = start + sent;
            if (alterAll)
                for (int i = 0; i < got; i++)
                    buffer[i] ^= 0xFF;
            else if (alterAt >= position && alterAt < position + got)
                buffer[alterAt - position] ^= 0xFF;

            await body.WriteAsync(buffer.AsMemory(0, got), aborted);
            sent += got;
            if (source is null && (alterAll || alterAt >= 0))
                Array.Fill(buffer, Filler);
            if (plan.Throttle is long bytesPerSecond)
            {
                await body.FlushAsync(aborted);
                var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond);
                if (due > clock.Elapsed)
                    await Task.Delay(due - clock.Elapsed, aborted);
            }
        }

        if (cut)
        {
            // Headers go out even for a cut at 0, so the client sees an answer that then breaks off.
            await context.Response.StartAsync(aborted);
            await body.FlushAsync(aborted);
        }
        return cut;
    }
}
