/*
 * Exercises the one-shot and repeating modes of FrameTimer with scripted time steps. Each theory
 * builds a timer through a factory method, hands it to Run and compares the returned string, which
 * holds one letter per numeric token and none for R, P or U. A separate fact reads Elapsed and the
 * state flags directly, and the last theory checks that unusable durations and advances throw.
 */
using System.Globalization;
using Engine.Timers;


namespace Engine.Tests;

public sealed class TimerTests
{
    /// <summary>
    /// Drives a timer through a script of steps: a number advances it by that many seconds and adds
    /// "T" or "F" (fired or not) to the result; "R" resets, "P" pauses, "U" resumes.
    /// </summary>
    private static string Run(FrameTimer timer, string script)
    {
        var result = "";
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "R": timer.Reset(); break;
                case "P": timer.Pause(); break;
                case "U": timer.Resume(); break;
                // The invariant culture keeps "0.5" one half on machines whose locale uses a
                // decimal comma.
                default: result += timer.Update(float.Parse(step, CultureInfo.InvariantCulture)) ? "T" : "F"; break;
            }
        }
        return result;
    }

    /// <summary>
    /// In "0.75 R 0.75 0.25" the reset discards the first 0.75, so the second stays below 1 and
    /// only the last 0.25 reaches it: FFT.
    /// </summary>
    [Theory]
    [InlineData(1f, "0.5 0.5 0.5", "FTF")]
    [InlineData(1f, "0.25 0.25 0.25 0.375 0.25", "FFFTF")]
    [InlineData(1f, "1.5 0.5 R 0.5 0.5 0.5", "TFFTF")]
    [InlineData(1f, "0.75 R 0.75 0.25", "FFT")]
    [InlineData(0f, "0 0 R 0", "TFT")]
    [InlineData(0.75f, "0.5 P 5 U 0.25", "FFT")]
    [InlineData(4f, "0.016 0.016", "FF")]
    public void A_once_timer_fires_on_the_first_advance_that_reaches_its_delay_then_not_until_reset(float delay, string script, string expected)
    {
        Assert.Equal(expected, Run(FrameTimer.CreateOnceTimer(delay), script));
    }

    /// <summary>
    /// In "0.5 0.125 0.125" the first step overshoots 0.25 and fires. If the excess were carried
    /// over, the next 0.125 would fire too; because it is dropped, two more steps are needed: TFT.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "0.125 0.125 0.125 0.125", "FTFT")]
    [InlineData(0.25f, "0.5 0.125 0.125", "TFT")]
    [InlineData(0.25f, "1 1 1", "TTT")]
    [InlineData(0.25f, "0.125 R 0.125 0.125", "FFT")]
    [InlineData(0.25f, "0.125 P 1 U 0.125", "FFT")]
    [InlineData(0.2f, "0.1 0.1 0.1 0.1 0.5", "FTFTT")]
    public void A_repeat_timer_fires_each_time_its_interval_accumulates_and_drops_the_excess(float interval, string script, string expected)
    {
        Assert.Equal(expected, Run(FrameTimer.CreateRepeatTimer(interval), script));
    }

    [Fact]
    public void Elapsed_counts_the_accumulated_time_and_restarts_after_a_repeat_fires()
    {
        var repeat = FrameTimer.CreateRepeatTimer(1f);
        repeat.Update(0.75f);
        Assert.Equal(0.75f, repeat.Elapsed);
        // The total of 1.5 passes the interval of 1, and Elapsed then reads 0, not the 0.5 left
        // over.
        repeat.Update(0.75f);
        Assert.Equal(0f, repeat.Elapsed);

        var once = FrameTimer.CreateOnceTimer(1f);
        once.Update(0.5f);
        Assert.Equal((0.5f, false, false), (once.Elapsed, once.IsRepeat, once.IsPaused));
        once.Pause();
        Assert.True(once.IsPaused);
        once.Reset();
        Assert.Equal(0f, once.Elapsed);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "less than
    /// zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_durations_and_advances_are_refused(float bad)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTimer.CreateOnceTimer(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTimer.CreateRepeatTimer(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTimer.CreateOnceTimer(1f).Update(bad));
    }
}
