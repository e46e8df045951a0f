using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

public sealed partial class QuellonCameraEffects
{
    /// <summary>
    /// One full-screen material pass, or a chain of them, picked by the injection point: 250 draws the
    /// arena perimeter over the camera colour; 600 copies the camera colour through the presentation
    /// material into "Picture color"; any other value builds the bloom pyramid and composites it with
    /// the camera colour into "WorldBoss world color". The last two make their result the camera colour.
    /// </summary>
    private sealed partial class EffectPass : RenderPass
    {
        private static readonly int SourceId = Shader.PropertyToID("_MainTex");
        private static readonly int TexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
        private static readonly int BloomId = Shader.PropertyToID("_WorldBossBloomTex");
        private static readonly int SampleScaleId = Shader.PropertyToID("_BloomSampleScale");
        private static readonly int ViewportTopLeftId = Shader.PropertyToID("_QuellonViewportTopLeft");
        private static readonly Action<DrawData, RasterGraphContext> RenderFunction = Execute;

        private readonly TextureHandle[] downsampled;
        private readonly MaterialPropertyBlock properties;

        public EffectPass(RenderPassEvent injectionPoint)
        {
            downsampled = new TextureHandle[10];
            properties = new MaterialPropertyBlock();
            Event = injectionPoint;
            RequiresIntermediateTexture = true;
        }

        public override void RecordRenderGraph(RenderGraph graph, FrameData frameData)
        {
            var resources = frameData.Resources;
            var color = resources.ActiveColorTexture;
            if (Event == RenderPassEvent.BeforeRenderingOpaques)
            {
                Draw(graph, "WorldBoss arena perimeter", QuellonCameraEffectBindings.ArenaMaterial!, 4, color, TextureHandle.Null, TextureHandle.Null, 1f);
                return;
            }
            var width = frameData.CameraData.CameraTargetDescription.Width;
            var height = frameData.CameraData.CameraTargetDescription.Height;
            var colorDesc = graph.GetTextureDescription(color);
            // A target without area would make the full-size textures ("Picture color", "WorldBoss world
            // color") empty: those passes are not recorded and the camera colour stays as it is.
            var hasArea = width > 0 && height > 0;
            if (Event == RenderPassEvent.AfterRenderingPostProcessing)
            {
                if (!hasArea) return;
                var picture = Target(graph, colorDesc, "Picture color", width, height);
                Draw(graph, "Picture color after HUD", QuellonCameraEffectBindings.PresentationMaterial!, 0, picture, color, TextureHandle.Null, 1f);
                resources.CameraColor = picture;
                return;
            }
            RecordBloom(graph, resources, color, colorDesc, width, height, hasArea);
        }

        private void RecordBloom(RenderGraph graph, ResourceData resources, TextureHandle color, TextureDescription colorDesc, int width, int height, bool hasArea)
        {
            var material = QuellonCameraEffectBindings.ArenaMaterial!;
            var layout = BloomLayout.Compute(width, height, QuellonCameraEffectBindings.BloomLimit, QuellonCameraEffectBindings.BloomDiffusion);
            var iterations = layout.Iterations;
            for (var k = 0; k < iterations; k++)
            {
                var (w, h) = layout.LevelSize(k);
                downsampled[k] = Target(graph, colorDesc, "WorldBoss bloom down", w, h);
                Draw(graph, "WorldBoss bloom down", material, k == 0 ? 0 : 1, downsampled[k], k == 0 ? color : downsampled[k - 1], TextureHandle.Null, 1f);
            }
            var last = downsampled[iterations - 1];
            for (var n = iterations - 2; n >= 0; n--)
            {
                var (w, h) = layout.LevelSize(n);
                var up = Target(graph, colorDesc, "WorldBoss bloom up", w, h);
                Draw(graph, "WorldBoss bloom up", material, 2, up, last, downsampled[n], layout.SampleScale);
                last = up;
            }
            if (!hasArea) return; // see RecordRenderGraph: no empty full-size composite
            var world = Target(graph, colorDesc, "WorldBoss world color", width, height);
            Draw(graph, "WorldBoss ACES and locator", material, 3, world, color, last, 1f);
            resources.CameraColor = world;
        }

        /// <summary>A texture of the frame shaped like the camera colour: the name and size given, no depth, one sample, not cleared, bilinear.</summary>
        private static TextureHandle Target(RenderGraph graph, TextureDescription desc, string name, int width, int height)
        {
            desc.Name = name;
            desc.Width = width;
            desc.Height = height;
            desc.DepthBuffer = false;
            desc.MsaaSamples = 1;
            desc.BindMultisampled = false;
            desc.ClearOnFirstUse = false;
            desc.Filter = TextureFilter.Bilinear;
            return graph.CreateTexture(desc);
        }

        /// <summary>Adds one full-screen triangle pass; <paramref name="source"/> and <paramref name="bloom"/> may be empty.</summary>
        private void Draw(RenderGraph graph, string name, Material material, int pass, TextureHandle destination, TextureHandle source, TextureHandle bloom, float sampleScale)
        {
            using var builder = graph.AddRasterPass<DrawData>(name, out var data);
            data.material = material;
            data.destination = destination;
            data.source = source;
            data.bloom = bloom;
            data.properties = properties;
            data.pass = pass;
            data.sampleScale = sampleScale;
            if (source.IsValid()) builder.ReadTexture(source);
            if (bloom.IsValid()) builder.ReadTexture(bloom);
            // With a source every pixel is redrawn; without one (the perimeter) the draw goes over the picture.
            builder.SetColorAttachment(destination, 0, source.IsValid() ? AttachmentAccess.WriteAll : AttachmentAccess.ReadWrite);
            builder.SetRenderFunction(RenderFunction);
        }

        private static void Execute(DrawData data, RasterGraphContext context)
        {
            var block = data.properties;
            block.Clear();
            if (data.source.IsValid())
            {
                var source = context.GetTexture(data.source);
                block.SetTexture(SourceId, source);
                block.SetVector(TexelSizeId, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
            }
            if (data.bloom.IsValid()) block.SetTexture(BloomId, context.GetTexture(data.bloom));
            block.SetFloat(SampleScaleId, data.sampleScale);
            block.SetFloat(ViewportTopLeftId, context.IsTextureOriginTopLeft(data.destination) ? 1f : 0f);
            context.Cmd.DrawProcedural(Matrix4x4.Identity, data.material, data.pass, PrimitiveTopology.Triangles, 3, 1, block);
        }

        /// <summary>The record of one raster pass of this class; the render graph owns it.</summary>
        private sealed class DrawData
        {
            public Material material = null!;
            public int pass;
            public TextureHandle source;
            public TextureHandle bloom;
            public TextureHandle destination;
            public float sampleScale;
            public MaterialPropertyBlock properties = null!;
        }
    }
}
