using System.Text;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One linked GL program: a shader pass compiled with one set of keywords. Vertex inputs are bound
/// to fixed slots before linking (<see cref="PositionSlot"/>, <see cref="TexCoordSlot"/>,
/// <see cref="ColorSlot"/>) so one vertex layout serves every material.
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    public const uint PositionSlot = 0, TexCoordSlot = 1, ColorSlot = 2;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private GpuProgram(uint id, string shaderName, string passName)
    {
        Id = id;
        ShaderName = shaderName;
        PassName = passName;
        SamplerLocations = FindSamplers(id);
    }

    /// <summary>Locations of the program's 2D samplers, so a draw can point the ones it does not set at nothing.</summary>
    public int[] SamplerLocations { get; }

    public uint Id { get; private set; }
    public string ShaderName { get; }
    public string PassName { get; }

    /// <summary>The uniform's location, -1 when the program has no such (active) uniform.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out var loc)) return loc;
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) loc = Gl.GetUniformLocation(Id, p);
        _locations[name] = loc;
        return loc;
    }

    /// <summary>Compiles and links the two stages.</summary>
    /// <exception cref="InvalidDataException">A stage does not compile or the program does not link; the message names the shader, the pass and the stage and carries the driver's log.</exception>
    public static GpuProgram Build(string shaderName, string passName, string vertex, string fragment)
    {
        Gl.Load();
        var vs = CompileStage(Gl.VertexShader, vertex, shaderName, passName, "vertex");
        uint fs;
        try
        {
            fs = CompileStage(Gl.FragmentShader, fragment, shaderName, passName, "fragment");
        }
        catch
        {
            Gl.DeleteShader(vs);
            throw;
        }
        var program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        Bind(program, PositionSlot, "vertexPosition");
        Bind(program, TexCoordSlot, "vertexTexCoord");
        Bind(program, ColorSlot, "vertexColor");
        Gl.LinkProgram(program);
        Gl.DeleteShader(vs); // the program keeps what it needs
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(program, Gl.LinkStatus, &ok);
        if (ok == 0)
        {
            var log = ProgramLog(program);
            Gl.DeleteProgram(program);
            throw new InvalidDataException($"Shader '{shaderName}' pass '{passName}' does not link: {log}");
        }
        return new GpuProgram(program, shaderName, passName);
    }

    private static uint CompileStage(int kind, string source, string shaderName, string passName, string stage)
    {
        var id = Gl.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            var length = bytes.Length;
            var ptr = p;
            Gl.ShaderSource(id, 1, &ptr, &length);
        }
        Gl.CompileShader(id);
        int ok;
        Gl.GetShaderiv(id, Gl.CompileStatus, &ok);
        if (ok != 0) return id;
        int size;
        Gl.GetShaderiv(id, Gl.InfoLogLength, &size);
        var log = new byte[Math.Max(1, size)];
        fixed (byte* l = log) Gl.GetShaderInfoLog(id, log.Length, &size, l);
        Gl.DeleteShader(id);
        throw new InvalidDataException($"Shader '{shaderName}' pass '{passName}': the {stage} stage does not compile: {Encoding.UTF8.GetString(log, 0, Math.Max(0, size)).Trim()}");
    }

    private static string ProgramLog(uint program)
    {
        int size;
        Gl.GetProgramiv(program, Gl.InfoLogLength, &size);
        var log = new byte[Math.Max(1, size)];
        fixed (byte* l = log) Gl.GetProgramInfoLog(program, log.Length, &size, l);
        return Encoding.UTF8.GetString(log, 0, Math.Max(0, size)).Trim();
    }

    private static int[] FindSamplers(uint program)
    {
        int count;
        Gl.GetProgramiv(program, Gl.ActiveUniforms, &count);
        var found = new List<int>();
        var name = new byte[256];
        for (var i = 0u; i < count; i++)
        {
            int length, size, type;
            fixed (byte* n = name)
            {
                Gl.GetActiveUniform(program, i, name.Length, &length, &size, &type, n);
                if (type == Gl.Sampler2D && length > 0) found.Add(Gl.GetUniformLocation(program, n));
            }
        }
        return found.Where(l => l >= 0).ToArray();
    }

    private static void Bind(uint program, uint slot, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) Gl.BindAttribLocation(program, slot, p);
    }

    public void Dispose()
    {
        if (Id == 0) return;
        Gl.DeleteProgram(Id);
        Id = 0;
    }
}
