namespace Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A picture (or a plain colour when it has none) filling its rect, with an alpha for fades.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    private float _alpha = 1f;
    private AlphaFade? _fade;

    /// <summary>Opacity from 0 to 1, multiplied into the colour; cross-fades move it. Setting it ends a running fade.</summary>
    public float Alpha
    {
        get
        {
            if (_fade is not { } f) return _alpha;
            // A fade is worked out from the clock when read, so it costs nothing per frame.
            var now = f.RealTime ? EngineRuntime.Current?.RealTime : EngineRuntime.Current?.GameTime;
            var t = now is { } n && f.Duration > 0 ? (n - f.Start) / f.Duration : 1;
            if (t >= 1) { _fade = null; _alpha = f.To; return _alpha; }
            return f.From + (f.To - f.From) * (float)Math.Max(0, t);
        }
        set { _fade = null; _alpha = value; }
    }

    /// <summary>
    /// Fades <see cref="Alpha"/> from its present value to the target over the duration in seconds:
    /// real time when <paramref name="ignoreTimeScale"/> is set, else scaled game time. 0 or less sets it at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = Alpha;
        var runtime = EngineRuntime.Current;
        if (!(duration > 0) || runtime is null) { Alpha = alpha; return; }
        _fade = new AlphaFade(from, alpha, ignoreTimeScale ? runtime.RealTime : runtime.GameTime, duration, ignoreTimeScale);
    }

    private readonly record struct AlphaFade(float From, float To, double Start, float Duration, bool RealTime);

    /// <summary>Whether the image catches the pointer (and so blocks what lies under it).</summary>
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>A line (or lines) of text in its rect.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>A horizontal bar showing a value between its minimum and maximum.</summary>
public sealed class Slider : Component
{
    private float _value;
    private float _min;
    private float _max = 1f;

    /// <summary>The lowest value; changing it clamps the value again.</summary>
    public float MinValue { get => _min; set { _min = value; Value = _value; } }

    /// <summary>The highest value; changing it clamps the value again.</summary>
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Color FillColor { get; set; } = new(0.2f, 0.7f, 1f);

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
    }

    /// <summary>How full the bar is, from 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>A clickable area; click handlers run in the order they were added.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;

    public int HandlerCount => _handlers.Count;

    public void AddClickHandler(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    /// <summary>Clicks the button as the pointer would: only when it is active, enabled and interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var h in _handlers.ToArray()) h();
    }
}
