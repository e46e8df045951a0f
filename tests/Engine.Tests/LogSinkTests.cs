using TestSupport;

namespace Engine.Tests;

/// <summary>The log sinks: a failing sink (a log file on a full disk) never takes the caller down, and every entry stays one line.</summary>
public sealed class LogSinkTests
{
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message, EngineObject? context) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_sink_that_throws_loses_the_line_and_nothing_else()
    {
        using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), SettingsStore = new MemorySettingsStore(), PersistentDataPath = EngineHarness.FreshDataPath(), LogSink = new ThrowingSink() });
        EngineLog.Info("info");
        EngineLog.Warning("warning");
        EngineLog.Error("error");
        EngineLog.Exception(new InvalidOperationException("boom"));
    }

    [Fact]
    public async Task Lines_go_to_the_sink_of_the_engine_running_on_the_calling_code()
    {
        using var one = new EngineHarness();
        using var two = new EngineHarness();

        EngineLog.Info("made last");
        one.Runtime.MakeCurrent();
        EngineLog.Info("made current");
        // Work the engine's code starts on another thread logs to that engine as well.
        await Task.Run(() => EngineLog.Warning("worker"));
        two.Step();
        EngineLog.Error("stepped");

        Assert.Equal(["made current", "worker"], one.Log.Entries.Select(e => e.Message));
        Assert.Equal(["made last", "stepped"], two.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_leaves_the_other_sinks_their_lines_and_they_are_told_once()
    {
        // /dev/full answers every write with ENOSPC, as a full disk does.
        // Unbuffered, so the failed bytes are not written again (and failed again) when the file closes.
        using var device = FullDevice.Hold();
        using var full = new StreamWriter(new FileStream(FullDevice.Path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        var list = new ListLogSink();
        var sink = new FanOutLogSink(new TextLogSink(full), list);

        sink.Write(LogLevel.Info, "first", null);
        sink.Write(LogLevel.Error, "second", null);

        Assert.Equal(["first", "second"], list.Entries.Where(e => e.Level != LogLevel.Warning).Select(e => e.Message));
        var note = Assert.Single(list.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("No space left on device", note.Message);
    }

    [Theory]
    [InlineData("plain text, 中文", "plain text, 中文")]
    [InlineData("a.bundle\n[ERROR] forged", "a.bundle\\n[ERROR] forged")]
    [InlineData("nul\0here\r\tend", "nul\\0here\\r\\tend")]
    [InlineData("bell\u0007 del\u007f c1\u0085 ls\u2028 ps\u2029", "bell\\u0007 del\\u007F c1\\u0085 ls\\u2028 ps\\u2029")]
    public void Control_characters_are_escaped_so_an_entry_stays_one_line(string message, string written)
    {
        var text = new StringWriter();
        new TextLogSink(text).Write(LogLevel.Warning, message, null);
        Assert.Equal($"[WARN] {written}{Environment.NewLine}", text.ToString());
    }
}
