/*
 * Keeps a process-wide table of OpenGL constants and raw driver function pointers, so that
 * rendering code such as DepthCopy can call GL directly. Load must run before any pointer is
 * called: it opens the native raylib library, hands its handle to a GlResolver, and stores each
 * address it resolves in the static field of matching signature. After that, a call through a
 * field goes straight to the driver, with no wrapper and no error check in between. The constants
 * are plain ints, to be passed as the enum arguments of those calls.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The OpenGL 3.3 entry points the world renderer calls itself. Raylib's own wrapper has no
/// shader info logs, depth functions or procedural draws, so these are taken from the same loader
/// raylib uses (its exported function-pointer table) and, failing that, from the platform's GL
/// loader. Valid only after the window (and so the GL context) exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Binding Framebuffer sets the read and the draw target together, which is how DepthCopy
    /// resets both with a single call at its end.
    /// </summary>
    public const int Texture2D = 0x0DE1, Texture0 = 0x84C0, Framebuffer = 0x8D40;
    /// <summary>
    /// DepthComponent24 is a sized storage format for TexImage2D's third argument, while
    /// DepthComponent further down describes the layout of the pixel data passed in.
    /// </summary>
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthComponent24 = 0x81A6, FramebufferComplete = 0x8CD5;
    /// <summary>
    /// Rgba8 and Rgba16F say how the driver stores a texture; Rgba with UnsignedByte, HalfFloat or
    /// Float says how the caller's memory is laid out. Swapping the two kinds makes TexImage2D fail
    /// with a GL error, not an exception.
    /// </summary>
    public const int Rgba = 0x1908, Rgba8 = 0x8058, Rgba16F = 0x881A, UnsignedByte = 0x1401, HalfFloat = 0x140B, Float = 0x1406;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    /// <summary>
    /// A blit that includes depth accepts only Nearest; with Linear, GL rejects the call and copies
    /// nothing.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F, Repeat = 0x2901;
    public const int DepthComponent = 0x1902, UnsignedInt = 0x1405;
    /// <summary>
    /// InfoLogLength reports a size that includes the terminating zero byte, so a log buffer of
    /// that size is large enough.
    /// </summary>
    public const int VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    /// <summary>
    /// Sampler2D is a type that GetActiveUniform can report. Such a uniform is set through
    /// Uniform1i with the unit's index (0, 1, 2), not with Texture0 plus the index, which is what
    /// ActiveTexture takes.
    /// </summary>
    public const int ActiveUniforms = 0x8B86, Sampler2D = 0x8B5E;
    public const int Triangles = 0x0004, ArrayBuffer = 0x8892, DynamicDraw = 0x88E8;
    public const int Blend = 0x0BE2, DepthTest = 0x0B71, CullFace = 0x0B44, ScissorTest = 0x0C11, Back = 0x0405, Front = 0x0404;
    public const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Zero = 0, FuncAdd = 0x8006;
    /// <summary>
    /// The eight comparison functions, in GL's own consecutive order, for DepthFunc.
    /// </summary>
    public const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GEqual = 0x0206, Always = 0x0207;
    /// <summary>
    /// Bit flags, so one Clear can take both: 0x4000 | 0x0100 = 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, None = 0;
    /// <summary>
    /// Row alignment in bytes for pixels read back from GL, set through PixelStorei. GL starts with
    /// 4, so a row of 9 bytes would be padded to 12; four-byte RGBA pixels need no padding at that
    /// setting.
    /// </summary>
    public const int PackAlignment = 0x0D05;

    /// <summary>
    /// Set only at the end of Load, so if a resolve throws, the next call starts again from the
    /// first entry point.
    /// </summary>
    private static bool _loaded;

    /// <summary>
    /// These fields are null until Load fills them, and calling a null pointer crashes the process
    /// instead of raising a catchable exception. In the signatures, GL enums, ints and sizes are
    /// int, object names are uint, booleans are byte and strings are byte pointers.
    /// </summary>
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it has to be called before linking.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Returns -1 for a name that is not an active uniform, including one the compiler optimised
    /// away; the Uniform calls silently ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    /// <summary>
    /// The Uniform calls write to the program currently in use, so UseProgram must come first.
    /// </summary>
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag: 0 reads the floats column by column, 1 row by row.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, void> ActiveTexture;
    /// <summary>
    /// Arguments are target, level, storage format, width, height, border (must be 0), data format,
    /// data type, data. Null data allocates the texture without filling it.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    /// <summary>
    /// Writes the whole mip level with no bounds check, so the caller's buffer must hold it: a
    /// 64x32 level read as Rgba and UnsignedByte needs 64 * 32 * 4 = 8192 bytes.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void*, void> GetTexImage;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Both rectangles are given as two corners (x0, y0, x1, y1), not as a corner and a size; they
    /// coincide only when the first corner is 0, 0, as in DepthCopy.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes and pointer-sized (nint), unlike the int counts elsewhere; an int here
    /// would not match the native signature on 64-bit.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// With a buffer bound to ArrayBuffer, the last argument is a byte offset into that buffer cast
    /// to a pointer, not an address.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, void*, void> VertexAttribPointer;
    /// <summary>
    /// Arguments are mode, first vertex, vertex count. A shader that builds its corners from
    /// gl_VertexID, like CopyShader's, needs no vertex buffer, but a core profile still demands a
    /// bound vertex array.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, int, int, int, void> DrawArraysInstanced;
    public static delegate* unmanaged<int, int, int, int, void> SetViewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, void> BlendEquation;
    /// <summary>
    /// Also governs Clear: while the mask is 0, clearing DepthBufferBit leaves the depth buffer
    /// unchanged.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> DepthFunc;
    /// <summary>
    /// Bound to glCullFace; the name CullFace already belongs to the capability constant passed to
    /// Enable and Disable.
    /// </summary>
    public static delegate* unmanaged<int, void> CullFaceMode;
    public static delegate* unmanaged<int, int, void> PixelStorei;

    /// <summary>Resolves every entry point once; a missing one is reported by name.</summary>
    /// <exception cref="NotSupportedException">The GL driver lacks an entry point the renderer needs.</exception>
    public static void Load()
    {
        if (_loaded) return;
        // Passing the binding's assembly makes the search follow that assembly's own probing rules
        // for "raylib". If the library cannot be found, this throws DllNotFoundException, not the
        // exception documented above.
        var r = new GlResolver(NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null));
        // Each cast repeats its field's type. The compiler checks only that the two agree, not
        // that they match the native function, so a changed signature has to be verified against
        // the GL prototype; a wrong one corrupts arguments at run time.
        CreateShader = (delegate* unmanaged<int, uint>)r.Resolve("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)r.Resolve("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)r.Resolve("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)r.Resolve("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)r.Resolve("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)r.Resolve("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)r.Resolve("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)r.Resolve("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)r.Resolve("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)r.Resolve("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)r.Resolve("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)r.Resolve("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)r.Resolve("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)r.Resolve("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)r.Resolve("glGetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)r.Resolve("glGetActiveUniform");
        Uniform1f = (delegate* unmanaged<int, float, void>)r.Resolve("glUniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)r.Resolve("glUniform1i");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)r.Resolve("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)r.Resolve("glUniformMatrix4fv");
        GenTextures = (delegate* unmanaged<int, uint*, void>)r.Resolve("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)r.Resolve("glDeleteTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)r.Resolve("glBindTexture");
        ActiveTexture = (delegate* unmanaged<int, void>)r.Resolve("glActiveTexture");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)r.Resolve("glTexImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)r.Resolve("glTexParameteri");
        GetTexImage = (delegate* unmanaged<int, int, int, int, void*, void>)r.Resolve("glGetTexImage");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)r.Resolve("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)r.Resolve("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)r.Resolve("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)r.Resolve("glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)r.Resolve("glCheckFramebufferStatus");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)r.Resolve("glBlitFramebuffer");
        DrawBuffer = (delegate* unmanaged<int, void>)r.Resolve("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<int, void>)r.Resolve("glReadBuffer");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)r.Resolve("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)r.Resolve("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)r.Resolve("glBindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)r.Resolve("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)r.Resolve("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)r.Resolve("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)r.Resolve("glBufferData");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)r.Resolve("glEnableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)r.Resolve("glVertexAttribPointer");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)r.Resolve("glDrawArrays");
        DrawArraysInstanced = (delegate* unmanaged<int, int, int, int, void>)r.Resolve("glDrawArraysInstanced");
        SetViewport = (delegate* unmanaged<int, int, int, int, void>)r.Resolve("glViewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)r.Resolve("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)r.Resolve("glClearDepth");
        Clear = (delegate* unmanaged<int, void>)r.Resolve("glClear");
        Enable = (delegate* unmanaged<int, void>)r.Resolve("glEnable");
        Disable = (delegate* unmanaged<int, void>)r.Resolve("glDisable");
        BlendFunc = (delegate* unmanaged<int, int, void>)r.Resolve("glBlendFunc");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)r.Resolve("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<int, void>)r.Resolve("glBlendEquation");
        DepthMask = (delegate* unmanaged<byte, void>)r.Resolve("glDepthMask");
        DepthFunc = (delegate* unmanaged<int, void>)r.Resolve("glDepthFunc");
        CullFaceMode = (delegate* unmanaged<int, void>)r.Resolve("glCullFace");
        PixelStorei = (delegate* unmanaged<int, int, void>)r.Resolve("glPixelStorei");
        // Reached only once all the pointers above are set.
        _loaded = true;
    }
}
