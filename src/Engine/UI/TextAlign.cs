namespace Engine.UI;

/// <summary>Where a text label's lines sit across its rect.</summary>
public enum TextAlign { Left, Center, Right }
