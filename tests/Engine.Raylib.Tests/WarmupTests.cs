/*
 * Checks that a warm-up failure is held back until the log is opened, and that later failures are
 * logged directly.
 */
using ClientApp;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class WarmupTests
{
    [Fact]
    public void A_failed_warm_up_is_a_warning_in_the_log_once_it_is_open()
    {
        var log = new ListLogSink();
        // The sink is process-wide, so the previous one is kept and put back in the finally block.
        var previous = EngineLog.SetProcessSink(log);
        try
        {
            // Join waits for the failing work to end; otherwise the empty log below would prove
            // nothing.
            Warmup.Run("startup warm-up: test", () => throw new IOException("no sockets here")).Join();
            // The warm-up starts before the client's log: its failure waits for it.
            Assert.Empty(log.Entries);

            Warmup.LogOpened();
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Equal("startup warm-up: test failed; the first use pays its cost instead: IOException: no sockets here", warning.Message);

            // No second LogOpened call follows: once open, the log gets the failure by the time
            // Join returns.
            Warmup.Run("startup warm-up: later", () => throw new InvalidOperationException("late")).Join();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("startup warm-up: later failed", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.SetProcessSink(previous);
        }
    }
}
