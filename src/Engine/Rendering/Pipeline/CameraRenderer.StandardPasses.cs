/*
 * Records the camera's built-in passes into the render graph: clearing, opaque and transparent
 * drawing, and the depth copy. RecordStandard picks the pass; each raster pass fills a data object
 * and names its attachments, and the render function later receives that same object. The
 * functions are static delegates held in fields, so they capture nothing and whatever they need
 * must travel through the data object.
 */
namespace Engine.Rendering.Pipeline;

public sealed partial class CameraRenderer
{
    private static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly Action<ClearData, RasterGraphContext> ClearFunction = static (d, ctx) => ctx.Cmd.ClearRenderTarget(true, true, d.Color);
    private static readonly Action<DrawData, RasterGraphContext> DrawFunction = static (d, ctx) => ctx.Cmd.DrawRendererList(d.Renderers);

    /// <summary>
    /// A value without a case records nothing. Each using builder is disposed when its case ends,
    /// so a pass must be fully configured before the break.
    /// </summary>
    private static void RecordStandard(StandardPass pass, RenderGraph graph, FrameData frame)
    {
        var res = frame.Resources;
        switch (pass)
        {
            case StandardPass.Clear:
            {
                using var builder = graph.AddRasterPass<ClearData>("Clear camera", out var data);
                data.Color = frame.CameraData.Camera.ClearColor;
                // WriteAll fits because the clear overwrites the whole of both targets, so their
                // earlier contents are not needed.
                builder.SetColorAttachment(res.ActiveColorTexture, 0, AttachmentAccess.WriteAll);
                builder.SetDepthAttachment(res.ActiveDepthTexture, AttachmentAccess.WriteAll);
                builder.SetRenderFunction(ClearFunction);
                break;
            }
            case StandardPass.Opaques:
                DrawRenderers(graph, frame, "Draw opaque objects", SortFlags.CommonOpaque, QueueRange.Opaque);
                break;
            case StandardPass.CopyDepth:
            {
                // Nearest sampling keeps each copied depth a value that was really in the source;
                // bilinear filtering could blend near and far depths at an edge. The copy is then
                // published under _CameraDepthTexture for later passes.
                using var builder = graph.AddBlitPass(BlitParameters.Whole(res.ActiveDepthTexture, res.CameraDepthTexture) with { Bilinear = false }, "Copy depth");
                builder.SetGlobalTextureAfterPass(res.CameraDepthTexture, CameraDepthTextureId);
                break;
            }
            case StandardPass.Transparents:
                DrawRenderers(graph, frame, "Draw transparent objects", SortFlags.CommonTransparent, QueueRange.Transparent);
                break;
        }
    }

    /// <summary>
    /// Opaque and transparent drawing differ only in name, sort order and queue range. The camera's
    /// culling mask limits the layers in both.
    /// </summary>
    private static void DrawRenderers(RenderGraph graph, FrameData frame, string name, SortFlags sorting, QueueRange queues)
    {
        var res = frame.Resources;
        var list = graph.CreateRendererList(frame.RenderingData.CullResults, new DrawSettings(ShaderTag.Default, sorting),
            new FilterSettings(queues, frame.CameraData.Camera.CullingMask));
        using var builder = graph.AddRasterPass<DrawData>(name, out var data);
        data.Renderers = list;
        // Declares the list as an input of this pass; storing the handle in the data only hands it
        // to the render function.
        builder.UseRendererList(list);
        // ReadWrite, unlike the clear, keeps what earlier passes drew: blending needs the existing
        // colour and depth testing the existing depth.
        builder.SetColorAttachment(res.ActiveColorTexture, 0, AttachmentAccess.ReadWrite);
        builder.SetDepthAttachment(res.ActiveDepthTexture, AttachmentAccess.ReadWrite);
        builder.SetRenderFunction(DrawFunction);
    }

    private sealed class ClearData
    {
        public Color Color;
    }

    private sealed class DrawData
    {
        public RendererListHandle Renderers;
    }
}
