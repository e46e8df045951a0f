namespace Engine.UI;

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
            var runtime = Runtime;
            var now = f.RealTime ? runtime?.RealTime : runtime?.GameTime;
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
        var runtime = Runtime;
        if (!(duration > 0) || runtime is null) { Alpha = alpha; return; }
        _fade = new AlphaFade(from, alpha, ignoreTimeScale ? runtime.RealTime : runtime.GameTime, duration, ignoreTimeScale);
    }

    private readonly record struct AlphaFade(float From, float To, double Start, float Duration, bool RealTime);

    /// <summary>Whether the image catches the pointer (and so blocks what lies under it).</summary>
    public bool BlocksPointer { get; set; } = true;
}
