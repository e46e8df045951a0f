namespace Engine.Raylib;

/// <summary>
/// One font of the stack: its file bytes and character map, or, when the file cannot be used,
/// raylib's built-in font (ASCII only) or nothing. The failure is logged once, saying what the
/// user will see.
/// </summary>
internal sealed class FontFace
{
    private readonly string _consequence;
    private FontFile? _file;

    private FontFace(string path, string role, string consequence, bool builtinFallback)
    {
        Path = path;
        Role = role;
        _consequence = consequence;
        BuiltinFallback = builtinFallback;
    }

    public string Path { get; }
    public string Role { get; }
    public bool BuiltinFallback { get; }
    public byte[]? Bytes { get; private set; }

    /// <summary>Characters to rasterise with this face; the version grows when the set does.</summary>
    public HashSet<int> Codepoints { get; } = new();
    public int Version { get; set; }

    /// <summary>True when this face can draw something (a file, or the built-in fallback).</summary>
    public bool Usable => Bytes is not null || BuiltinFallback;

    /// <summary>Rasterised height per em of font size (raylib's built-in font: its cell is the size).</summary>
    public float HeightInEms => _file?.HeightInEms ?? 1f;

    /// <summary>Baseline below the top of the rasterised height, in ems.</summary>
    public float AscentInEms => _file is { } f ? f.Ascent / (float)f.UnitsPerEm : 0.8f;

    /// <summary>Depth below the baseline, in ems, positive.</summary>
    public float DescentInEms => _file is { } f ? -f.Descent / (float)f.UnitsPerEm : 0.2f;

    public bool Has(int codepoint) =>
        Bytes is not null ? _file!.Contains(codepoint) : BuiltinFallback && codepoint is >= 32 and < 127;

    public static FontFace Open(string path, string role, string consequence, bool builtinFallback)
    {
        var face = new FontFace(path, role, consequence, builtinFallback);
        if (!File.Exists(path))
        {
            face.Fail("the file is missing");
            return face;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            face._file = FontFile.Parse(bytes);
            face.Bytes = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            face.Fail(e.Message);
        }
        return face;
    }

    /// <summary>Stops using the file and says so.</summary>
    public void Fail(string reason)
    {
        Bytes = null;
        _file = null;
        EngineLog.Warning($"{Role} font '{Path}' cannot be used ({reason}); {_consequence}.");
    }
}
