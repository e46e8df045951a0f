using Engine;
using Engine.Timers;
using Engine.UI;

/// <summary>
/// A sample loading window: "Loading" followed by a growing row of dots, one more every 0.2 s of game
/// time, from none to six and back to none.
/// </summary>
public sealed class UILoadingWindow : Component
{
    private const int MaxDots = 6;

    private readonly FrameTimer _timer = FrameTimer.CreateRepeatTimer(0.2f);
    private TextLabel? _info;
    private int _countdown;

    protected override void OnWake() => _info = Object.Find("info")?.GetComponent<TextLabel>();

    protected override System.Collections.IEnumerator? OnStart()
    {
        if (_info != null) _info.Text = "Loading";
        _timer.Reset();
        _countdown = 0;
        return null;
    }

    protected override void OnFrame()
    {
        // The timer drops what runs over its interval, so a long frame still moves one step.
        if (!_timer.Update(Clock.DeltaTime)) return;
        _countdown = _countdown + 1 > MaxDots ? 0 : _countdown + 1;
        if (_info != null) _info.Text = "Loading" + new string('.', _countdown);
    }
}
