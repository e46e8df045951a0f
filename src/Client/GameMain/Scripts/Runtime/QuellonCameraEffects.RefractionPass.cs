/*
 * Records two render graph passes: a blit that copies the active colour, then a raster pass that
 * draws a renderer list back onto that same colour. They are linked by the global texture under
 * GrabId, which the blit publishes and the draw declares as read, so the copy has to be recorded
 * first. The copy gives shaders a picture to sample while the colour itself is the render target.
 * Recording draws nothing: the list handle travels in DrawData to RenderFunction, which runs when
 * the graph executes.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

public sealed partial class QuellonCameraEffects
{
    /// <summary>
    /// After the transparent geometry of the arena camera: copies the camera colour into a grab
    /// texture published as "_QuellonRefractionTexture", then draws the visible transparent objects
    /// whose shaders have a "QuellonRefraction" pass over the camera colour, depth read-only.
    /// </summary>
    private sealed class RefractionPass : RenderPass
    {
        private static readonly ShaderTag RefractionTag = new("QuellonRefraction");
        private static readonly int GrabId = Shader.PropertyToID("_QuellonRefractionTexture");
        /// <summary>
        /// The lambda is static and captures nothing, so one delegate serves every frame and its
        /// input has to come through the pass data.
        /// </summary>
        private static readonly Action<DrawData, RasterGraphContext> RenderFunction = static (data, context) => context.Cmd.DrawRendererList(data.renderers);

        public RefractionPass()
        {
            Event = RenderPassEvent.AfterRenderingTransparents;
            RequiresIntermediateTexture = true;
            ConfigureInput(PassInput.Depth);
        }

        public override void RecordRenderGraph(RenderGraph graph, FrameData frameData)
        {
            var resources = frameData.Resources;
            var cameraData = frameData.CameraData;
            var renderingData = frameData.RenderingData;

            var drawSettings = DrawSettings.Create(RefractionTag, renderingData, cameraData, frameData.LightData, SortFlags.CommonTransparent);
            // The camera's culling mask still applies, while the full rendering layer mask leaves
            // no rendering layer out.
            var filterSettings = new FilterSettings(QueueRange.Transparent, cameraData.Camera.CullingMask)
            {
                RenderingLayerMask = uint.MaxValue,
                ExcludeMotionVectorObjects = false,
            };
            var renderers = graph.CreateRendererList(renderingData.CullResults, drawSettings, filterSettings);

            var color = resources.ActiveColorTexture;
            var grabDesc = graph.GetTextureDescription(color);
            grabDesc.Name = "WorldBoss refraction source";
            grabDesc.MsaaSamples = 1;
            grabDesc.BindMultisampled = false;
            // No clear is needed, since the blit at scale one and offset zero overwrites the whole
            // texture.
            grabDesc.ClearOnFirstUse = false;
            var grab = graph.CreateTexture(grabDesc);

            var copy = new BlitParameters(color, grab, Vector2.One, Vector2.Zero)
            {
                SourceSlice = 0,
                DestinationSlice = 0,
                SliceCount = -1,
                SourceMip = 0,
                DestinationMip = 0,
                MipCount = 1,
                Bilinear = true,
            };
            using (var capture = graph.AddBlitPass(copy, "WorldBoss refraction capture"))
                capture.SetGlobalTextureAfterPass(grab, GrabId);

            using var builder = graph.AddRasterPass<DrawData>("WorldBoss laser refraction", out var data);
            data.renderers = renderers;
            builder.UseRendererList(renderers);
            builder.ReadGlobalTexture(GrabId);
            // The depth texture is declared only when the frame has one; an invalid handle is not
            // passed to the builder.
            if (resources.CameraDepthTexture.IsValid()) builder.ReadTexture(resources.CameraDepthTexture);
            // ReadWrite keeps the existing picture wherever no refracting object draws.
            builder.SetColorAttachment(color, 0, AttachmentAccess.ReadWrite);
            builder.SetDepthAttachment(resources.ActiveDepthTexture, AttachmentAccess.Read);
            builder.SetRenderFunction(RenderFunction);
        }

        /// <summary>The record of the draw pass; the render graph owns it.</summary>
        private sealed class DrawData
        {
            public RendererListHandle renderers;
        }
    }
}
