using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GL render state for the world passes, and the way back to the state raylib's own 2D batch
/// expects (it caches blending and assumes its defaults), so the UI drawn afterwards is unchanged.
/// </summary>
internal static unsafe class GpuState
{
    /// <summary>Applies a shader pass's blend, depth and cull state. <paramref name="depthAttached"/> false turns depth off entirely.</summary>
    /// <exception cref="InvalidDataException">A state value that is not one of the known names.</exception>
    public static void Apply(ShaderPass pass, string shaderName, bool depthAttached, bool depthReadOnly)
    {
        switch (pass.Blend)
        {
            case "Off":
                Gl.Disable(Gl.Blend);
                break;
            case "Alpha":
                Gl.Enable(Gl.Blend);
                Gl.BlendEquation(Gl.FuncAdd);
                // The alpha channel accumulates coverage, so a target stays opaque where it was.
                Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
                break;
            case "Additive":
                Gl.Enable(Gl.Blend);
                Gl.BlendEquation(Gl.FuncAdd);
                Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One);
                break;
            default:
                throw new InvalidDataException($"Shader '{shaderName}' pass '{pass.Name}': blend '{pass.Blend}' is not Off, Alpha or Additive.");
        }
        if (!depthAttached)
        {
            Gl.Disable(Gl.DepthTest);
            Gl.DepthMask(0);
        }
        else
        {
            var func = DepthFunction(pass.ZTest) ?? throw new InvalidDataException($"Shader '{shaderName}' pass '{pass.Name}': depth test '{pass.ZTest}' is not a known comparison.");
            // GL writes no depth while the test is disabled, so "Always" keeps the test on and passes everything.
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(func);
            Gl.DepthMask(pass.ZWrite && !depthReadOnly ? (byte)1 : (byte)0);
        }
        switch (pass.Cull)
        {
            case "Off":
                Gl.Disable(Gl.CullFace);
                break;
            case "Back" or "Front":
                Gl.Enable(Gl.CullFace);
                Gl.CullFaceMode(pass.Cull == "Back" ? Gl.Back : Gl.Front);
                break;
            default:
                throw new InvalidDataException($"Shader '{shaderName}' pass '{pass.Name}': cull '{pass.Cull}' is not Off, Back or Front.");
        }
    }

    /// <summary>The GL comparison of a depth-test name; "Off" and "Disabled" pass everything.</summary>
    public static int? DepthFunction(string name) => name switch
    {
        "Less" => Gl.Less,
        "LessEqual" => Gl.LEqual,
        "Equal" => Gl.Equal,
        "GreaterEqual" => Gl.GEqual,
        "Greater" => Gl.Greater,
        "NotEqual" => Gl.NotEqual,
        "Always" or "Off" or "Disabled" => Gl.Always,
        "Never" => Gl.Never,
        _ => null,
    };

    /// <summary>Simple state for copies: no blending (or alpha over), no depth, no culling.</summary>
    public static void ApplyCopy(bool blend)
    {
        if (blend)
        {
            Gl.Enable(Gl.Blend);
            Gl.BlendEquation(Gl.FuncAdd);
            Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
        }
        else
        {
            Gl.Disable(Gl.Blend);
        }
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(0);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.ScissorTest);
    }

    /// <summary>
    /// Puts back what raylib set up for its batch: the screen framebuffer and viewport, alpha
    /// blending, no depth test, back-face culling, no program, vertex array or buffer bound.
    /// </summary>
    public static void RestoreForRaylib(int screenWidth, int screenHeight)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.SetViewport(0, 0, screenWidth, screenHeight);
        Gl.Enable(Gl.Blend);
        Gl.BlendEquation(Gl.FuncAdd);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LEqual);
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(Gl.Back);
        Gl.UseProgram(0);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, 0);
    }
}
