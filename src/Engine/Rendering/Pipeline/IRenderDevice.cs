using System.Numerics;
using Engine.Video;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The GPU as the render pipeline sees it. The pipeline records a render graph per camera and then
/// executes it against this interface, one call after another on the main thread, between the
/// backend's begin and end of its frame (the window calls <see cref="RenderPipeline.Render"/> once a
/// frame, after the engine step and before it draws the UI).
/// <para>
/// Call order within one camera: textures are created (<see cref="CreateTexture"/>) before the first
/// pass that uses them; every draw and clear happens between <see cref="BeginRasterPass"/> and
/// <see cref="EndRasterPass"/>; <see cref="Blit"/> and <see cref="Present"/> are called outside a raster
/// pass; textures the pipeline no longer needs are handed back with <see cref="ReleaseTexture"/>
/// (the pipeline pools them across frames, so creation and release are rare in a steady state).
/// </para>
/// <para>
/// Shader contract (GLSL 330 core, the sources of <see cref="ShaderPass"/>): vertex inputs
/// <c>in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;</c>, the uniform
/// <c>mat4 mvp</c> (view-projection × draw transform), and one uniform per material property named
/// by its property name: a float as <c>float</c>, a vector or colour as <c>vec4</c>, a texture as
/// <c>sampler2D</c>. A procedural draw binds no mesh: its vertex stage builds positions from
/// <c>gl_VertexID</c>. Keywords arrive as <c>#define KEYWORD</c> lines right after <c>#version</c>
/// (see <see cref="ShaderPass.ExpandSource"/>). Uniforms a shader does not declare are skipped.
/// </para>
/// </summary>
internal interface IRenderDevice
{
    /// <summary>Width of the screen (the window's drawable area) in pixels; the size of a camera without target texture.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the screen in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>
    /// Allocates GPU storage for a frame texture as its <see cref="FrameTexture.Description"/> says:
    /// size, colour format (<see cref="TextureFormat.Rgba8"/>, half-float <see cref="TextureFormat.RgbaHalf"/>),
    /// or a depth texture when <see cref="TextureDescription.DepthBuffer"/> is set (then the format is
    /// ignored and the texture holds depth that a later pass may sample), filtering, wrap mode.
    /// Always single-sample. Store whatever the device needs in <see cref="FrameTexture.NativeHandle"/>.
    /// The contents are undefined until something is drawn or cleared into it.
    /// </summary>
    void CreateTexture(FrameTexture texture);

    /// <summary>Frees the storage made by <see cref="CreateTexture"/>; the texture is not used again.</summary>
    void ReleaseTexture(FrameTexture texture);

    /// <summary>
    /// Starts drawing into <paramref name="color"/> (colour attachment 0), with <paramref name="depth"/>
    /// (a depth texture) as depth attachment, or no depth test and no depth writes when it is null.
    /// <paramref name="keepColor"/> false means the earlier contents may be discarded (the pass writes
    /// every pixel); true means they must stay and the draws go over them. The same for
    /// <paramref name="keepDepth"/>. <paramref name="depthReadOnly"/>: depth is tested but never written,
    /// whatever the shader pass's ZWrite says. The viewport is the whole colour texture.
    /// </summary>
    void BeginRasterPass(FrameTexture color, bool keepColor, FrameTexture? depth, bool keepDepth, bool depthReadOnly);

    /// <summary>Ends the raster pass begun last; the attachments' contents are then final.</summary>
    void EndRasterPass();

    /// <summary>
    /// Inside a raster pass: clears the colour attachment to <paramref name="color"/> when it is given,
    /// and the depth attachment (to the far plane) when <paramref name="depth"/> is true.
    /// </summary>
    void Clear(Color? color, bool depth);

    /// <summary>
    /// Inside a raster pass: draws <see cref="ProceduralDraw.VertexCount"/> vertices as triangles,
    /// <see cref="ProceduralDraw.InstanceCount"/> times, with no mesh bound, using pass
    /// <see cref="ProceduralDraw.PassIndex"/> of the material's shader, the material's enabled keywords,
    /// and the resolved property values (globals, the material's own values, then the property block:
    /// a later value of the same id wins, already merged by the pipeline).
    /// </summary>
    void DrawProcedural(in ProceduralDraw draw);

    /// <summary>
    /// Inside a raster pass: draws the world quads of a renderer list in the given order (the
    /// pipeline has sorted them), each with its material pass, <c>mvp</c> = the quad's transform ×
    /// the list's view-projection (System.Numerics row-vector order: clip = local × Transform ×
    /// ViewProjection; the matrix's fields M11, M12, ... uploaded as a GLSL column-major mat4 give
    /// exactly <c>gl_Position = mvp * vec4(vertexPosition, 1.0)</c>), the quad's texture bound as "_MainTex" (white when none),
    /// its UV rectangle and colour as vertex data, and the resolved properties of its material.
    /// The shader pass's Blend, ZWrite, ZTest and Cull state apply.
    /// </summary>
    void DrawRenderers(RendererListDrawing list);

    /// <summary>
    /// Outside a raster pass: copies <paramref name="source"/> into all of <paramref name="destination"/>.
    /// Destination UV (0..1) maps to source UV × <paramref name="scale"/> + <paramref name="offset"/>,
    /// sampled bilinear when <paramref name="bilinear"/> is set, else nearest; coordinates outside the
    /// source clamp to its edge. Mip 0 and slice 0 only. Both may be depth textures
    /// (<see cref="TextureDescription.DepthBuffer"/>): the camera depth texture is made as such a copy
    /// of the depth attachment, sampled nearest, after the opaque geometry.
    /// </summary>
    void Blit(FrameTexture source, FrameTexture destination, Vector2 scale, Vector2 offset, bool bilinear);

    /// <summary>
    /// Outside a raster pass: shows a camera's finished colour on its target, stretched over the whole
    /// target: the screen when <paramref name="target"/> is null, else the render texture (the device
    /// keeps its GPU copy in <see cref="Texture.NativeHandle"/>). With <paramref name="blend"/> the
    /// colour is alpha-blended over what the target already holds (a camera drawing over an earlier
    /// one), else it replaces it.
    /// </summary>
    void Present(FrameTexture source, RenderTexture? target, bool blend);

    /// <summary>
    /// True when texture coordinate (0, 0) of a render target is its top-left pixel (as on some
    /// graphics APIs), false when it is the bottom-left (OpenGL render textures).
    /// </summary>
    bool IsTextureOriginTopLeft(FrameTexture target);
}
