namespace Engine.Rendering.Pipeline;

/// <summary>Which renderers of the culling results a renderer list keeps.</summary>
public readonly record struct FilterSettings(QueueRange Queues, int LayerMask = -1)
{
    /// <summary>Rendering-layer bits a renderer must share; all 32 set by default (renderers have every bit).</summary>
    public uint RenderingLayerMask { get; init; } = uint.MaxValue;

    /// <summary>Whether objects that write motion vectors are left out; nothing here writes them.</summary>
    public bool ExcludeMotionVectorObjects { get; init; }

    public bool Accepts(int queue, int layer) => Queues.Contains(queue) && (uint)layer < 32 && (LayerMask & (1 << layer)) != 0;
}
