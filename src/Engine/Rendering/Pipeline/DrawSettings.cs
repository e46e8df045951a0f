namespace Engine.Rendering.Pipeline;

/// <summary>A shader pass tag value (of the "LightMode" tag) that picks which pass of each shader a renderer list draws.</summary>
public readonly record struct ShaderTag(string Name)
{
    /// <summary>The tag key that renderer lists match.</summary>
    public const string Key = "LightMode";

    /// <summary>The standard passes: a pass without "LightMode" tag, or tagged "Forward".</summary>
    public static readonly ShaderTag Default = new("Forward");

    /// <summary>Index of the first pass of the shader that this tag selects, or -1.</summary>
    public int FindPass(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        for (var i = 0; i < shader.Passes.Count; i++)
        {
            var tag = shader.Passes[i].GetTag(Key);
            if (tag == Name || (tag is null && this == Default)) return i;
        }
        return -1;
    }
}

/// <summary>How a renderer list orders what it draws.</summary>
[Flags]
public enum SortFlags
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,

    /// <summary>Transparent objects: sorting layer, render queue, back to front, fewer state changes (23).</summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,

    /// <summary>Opaque objects: sorting layer, render queue, front to back, fewer state changes, order (59).</summary>
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
}

/// <summary>Which shader pass a renderer list draws and how it sorts.</summary>
public readonly record struct DrawSettings(ShaderTag Tag, SortFlags Sorting)
{
    /// <summary>
    /// The pipeline's drawing settings for a tag, made from the frame's rendering, camera and light
    /// data (this 2D pipeline needs none of the three beyond checking they belong to one frame).
    /// </summary>
    public static DrawSettings Create(ShaderTag tag, RenderingData renderingData, CameraData cameraData, LightData lightData, SortFlags sorting)
    {
        ArgumentNullException.ThrowIfNull(renderingData);
        ArgumentNullException.ThrowIfNull(cameraData);
        ArgumentNullException.ThrowIfNull(lightData);
        if (!ReferenceEquals(renderingData.CameraData, cameraData))
            throw new ArgumentException("The rendering data and the camera data are of different cameras.", nameof(cameraData));
        return new DrawSettings(tag, sorting);
    }
}

/// <summary>A closed range of render queues.</summary>
public readonly record struct QueueRange(int Lower, int Upper)
{
    public static readonly QueueRange Opaque = new(0, 2500);
    public static readonly QueueRange Transparent = new(2501, 5000);
    public static readonly QueueRange All = new(0, 5000);

    public bool Contains(int queue) => queue >= Lower && queue <= Upper;
}

/// <summary>Which renderers of the culling results a renderer list keeps.</summary>
public readonly record struct FilterSettings(QueueRange Queues, int LayerMask = -1)
{
    /// <summary>Rendering-layer bits a renderer must share; all 32 set by default (renderers have every bit).</summary>
    public uint RenderingLayerMask { get; init; } = uint.MaxValue;

    /// <summary>Whether objects that write motion vectors are left out; nothing here writes them.</summary>
    public bool ExcludeMotionVectorObjects { get; init; }

    public bool Accepts(int queue, int layer) => Queues.Contains(queue) && (uint)layer < 32 && (LayerMask & (1 << layer)) != 0;
}
