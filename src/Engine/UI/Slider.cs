namespace Engine.UI;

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
