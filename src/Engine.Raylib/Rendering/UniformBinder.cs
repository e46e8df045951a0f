using System.Numerics;
using Engine.Rendering.Pipeline;

namespace Engine.Raylib.Rendering;

/// <summary>Sets a program's uniforms from resolved property values; uniforms it does not declare are skipped.</summary>
internal static unsafe class UniformBinder
{
    /// <summary>Texture units a draw may use (0..14); unit 15 holds the blank texture for unset samplers.</summary>
    public const int MaxTextures = 15;

    /// <summary>
    /// Sets each property by its name. Textures take the next free texture unit starting at
    /// <paramref name="unit"/>; <paramref name="textureId"/> turns a property into a GL texture id.
    /// </summary>
    public static void Bind(GpuProgram program, IReadOnlyList<ShaderProperty> properties, Func<ShaderProperty, uint> textureId, ref int unit)
    {
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            var loc = program.Location(p.Name);
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                    Gl.Uniform1f(loc, p.Float);
                    break;
                case ShaderPropertyKind.Vector:
                    Gl.Uniform4f(loc, p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W);
                    break;
                case ShaderPropertyKind.Texture:
                    BindTexture(loc, textureId(p), ref unit);
                    break;
            }
        }
    }

    /// <summary>
    /// Points every sampler of the program at <paramref name="unit"/>, which holds a transparent black
    /// texture: a sampler that this draw does not set then reads nothing, instead of whatever an
    /// earlier draw left bound. Call before binding the draw's own textures.
    /// </summary>
    public static void ResetSamplers(GpuProgram program, uint blankTexture, int unit)
    {
        if (program.SamplerLocations.Length == 0) return;
        Gl.ActiveTexture(Gl.Texture0 + unit);
        Gl.BindTexture(Gl.Texture2D, blankTexture);
        foreach (var loc in program.SamplerLocations) Gl.Uniform1i(loc, unit);
    }

    /// <summary>Binds a texture to the next unit and points the sampler uniform at it.</summary>
    public static void BindTexture(int location, uint texture, ref int unit)
    {
        if (location < 0) return;
        if (unit >= MaxTextures) throw new NotSupportedException($"A draw binds at most {MaxTextures} textures.");
        Gl.ActiveTexture(Gl.Texture0 + unit);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.Uniform1i(location, unit);
        unit++;
    }

    /// <summary>Sets a mat4 from a row-vector (System.Numerics) matrix: its memory is the column-major transpose GL expects.</summary>
    public static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location < 0) return;
        Gl.UniformMatrix4fv(location, 1, 0, &m.M11);
    }
}
