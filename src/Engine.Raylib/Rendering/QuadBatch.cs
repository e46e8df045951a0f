using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// World quads as triangles in one dynamic vertex buffer: position (world space, the quad's
/// transform already applied), texture coordinate and colour per vertex, in the slots
/// <see cref="GpuProgram"/> binds. Quads that share material, pass and texture go in one draw.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    private const int FloatsPerVertex = 9;
    private static readonly Vector2[] Corners = [new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f)];
    private float[] _vertices = new float[6 * FloatsPerVertex * 64];
    private int _count;
    private uint _vao, _vbo;

    public int QuadCount => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a quad. <paramref name="flipV"/>: the texture was drawn by the GPU, whose rows run bottom-up.</summary>
    public void Add(in WorldQuad quad, bool flipV)
    {
        var need = (_count + 1) * 6 * FloatsPerVertex;
        if (need > _vertices.Length) Array.Resize(ref _vertices, Math.Max(need, _vertices.Length * 2));
        var i = _count * 6 * FloatsPerVertex;
        var uv = quad.Uv;
        var c = quad.Color;
        foreach (var corner in Corners)
        {
            var p = Vector3.Transform(new Vector3(corner, 0f), quad.Transform);
            var u = corner.X < 0 ? uv.X : uv.Z;
            var v = corner.Y > 0 ? uv.Y : uv.W; // (u0, v0) is the top-left corner
            if (flipV) v = 1f - v;
            _vertices[i++] = p.X;
            _vertices[i++] = p.Y;
            _vertices[i++] = p.Z;
            _vertices[i++] = u;
            _vertices[i++] = v;
            _vertices[i++] = c.R;
            _vertices[i++] = c.G;
            _vertices[i++] = c.B;
            _vertices[i++] = c.A;
        }
        _count++;
    }

    /// <summary>Uploads the quads and draws them with the program in use.</summary>
    public void Draw()
    {
        if (_count == 0) return;
        if (_vao == 0) Create();
        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ArrayBuffer, _vbo);
        fixed (float* p = _vertices) Gl.BufferData(Gl.ArrayBuffer, (nint)(_count * 6 * FloatsPerVertex * sizeof(float)), p, Gl.DynamicDraw);
        Gl.DrawArrays(Gl.Triangles, 0, _count * 6);
        Gl.BindVertexArray(0);
    }

    private void Create()
    {
        uint id;
        Gl.GenVertexArrays(1, &id);
        _vao = id;
        Gl.GenBuffers(1, &id);
        _vbo = id;
        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ArrayBuffer, _vbo);
        const int stride = FloatsPerVertex * sizeof(float);
        Gl.EnableVertexAttribArray(GpuProgram.PositionSlot);
        Gl.VertexAttribPointer(GpuProgram.PositionSlot, 3, Gl.Float, 0, stride, (void*)0);
        Gl.EnableVertexAttribArray(GpuProgram.TexCoordSlot);
        Gl.VertexAttribPointer(GpuProgram.TexCoordSlot, 2, Gl.Float, 0, stride, (void*)(3 * sizeof(float)));
        Gl.EnableVertexAttribArray(GpuProgram.ColorSlot);
        Gl.VertexAttribPointer(GpuProgram.ColorSlot, 4, Gl.Float, 0, stride, (void*)(5 * sizeof(float)));
        Gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        uint id;
        if (_vbo != 0) { id = _vbo; Gl.DeleteBuffers(1, &id); _vbo = 0; }
        if (_vao != 0) { id = _vao; Gl.DeleteVertexArrays(1, &id); _vao = 0; }
    }
}
