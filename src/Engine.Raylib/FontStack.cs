using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The fonts text is drawn with, in order of preference (Latin first, then CJK). Each character
/// goes to the first font that has it, so digits come from the Latin font and ideographs from
/// the CJK one. Raylib rasterises only the characters it is given, so the stack keeps the set of
/// characters seen in texts and reloads a font (per pixel size) when new ones turn up.
/// Choosing fonts needs no window; loading them does.
/// </summary>
internal sealed class FontStack : IDisposable
{
    private const int MaxLoaded = 24;
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly HashSet<int> _missing = new();
    private readonly HashSet<string> _seenTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Face, int Px), (Font Font, int Version)> _loaded = new();

    public FontStack(string latinPath, string cjkPath)
    {
        ArgumentNullException.ThrowIfNull(latinPath);
        ArgumentNullException.ThrowIfNull(cjkPath);
        _faces =
        [
            FontFace.Open(latinPath, "Latin", $"raylib's built-in font is used for Latin text instead (switch -fontLatin= or {BackendOptions.LatinFontVariable}; Debian package fonts-dejavu-core)", builtinFallback: true),
            FontFace.Open(cjkPath, "CJK", $"Chinese text will show as boxes (switch -fontCjk= or {BackendOptions.CjkFontVariable}; Debian package fonts-droid-fallback)", builtinFallback: false),
        ];
        for (var cp = 32; cp < 127; cp++) Add(cp);
        MeasureLines();
    }

    /// <summary>Rasterised height per em of the face: draw it at size × this to give it an em of that size.</summary>
    public float HeightInEms(int face) => _faces[face].HeightInEms;

    /// <summary>The face's baseline below the top of what it draws, in ems.</summary>
    public float AscentInEms(int face) => _faces[face].AscentInEms;

    /// <summary>Height above the baseline of a line, in ems: the tallest usable face, so baselines of mixed text line up.</summary>
    public float LineAscentInEms { get; private set; }

    /// <summary>Depth below the baseline of a line, in ems.</summary>
    public float LineDescentInEms { get; private set; }

    private void MeasureLines()
    {
        LineAscentInEms = _faces.Where(f => f.Usable).Select(f => f.AscentInEms).DefaultIfEmpty(0.8f).Max();
        LineDescentInEms = _faces.Where(f => f.Usable).Select(f => f.DescentInEms).DefaultIfEmpty(0.2f).Max();
    }

    /// <summary>Whether the face is a real font file (false: raylib's built-in font or nothing).</summary>
    public bool IsFileLoaded(int face) => _faces[face].Bytes is not null;

    /// <summary>The face a code point is drawn with: the first that has it, else the first usable face.</summary>
    public int FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var known)) return known;
        var chosen = -1;
        for (var i = 0; i < _faces.Length && chosen < 0; i++) if (_faces[i].Has(codepoint)) chosen = i;
        if (chosen < 0) for (var i = 0; i < _faces.Length && chosen < 0; i++) if (_faces[i].Usable) chosen = i;
        return Math.Max(chosen, 0);
    }

    /// <summary>True for a character that no font has; it is drawn as a box so the loss is seen.</summary>
    public bool IsMissing(int codepoint) => _missing.Contains(codepoint);

    /// <summary>Makes sure every character of the text will be rasterised.</summary>
    public void Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_seenTexts.Contains(text)) return;
        if (_seenTexts.Count > 4096) _seenTexts.Clear(); // changing texts (progress) must not grow it forever
        _seenTexts.Add(text);
        foreach (var r in text.EnumerateRunes()) if (!_faceOf.ContainsKey(r.Value)) Add(r.Value);
    }

    private void Add(int codepoint)
    {
        var face = FaceFor(codepoint);
        _faceOf[codepoint] = face;
        if (!_faces[face].Has(codepoint))
        {
            _missing.Add(codepoint);
            return;
        }
        _faces[face].Codepoints.Add(codepoint);
        _faces[face].Version++;
    }

    /// <summary>The face's font rasterised at about the pixel size, with every required character (needs a window).</summary>
    public Font Get(int face, int pixelSize)
    {
        var f = _faces[face];
        if (f.Bytes is null) return GetFontDefault();
        if (_loaded.TryGetValue((face, pixelSize), out var entry) && entry.Version == f.Version) return entry.Font;
        if (_loaded.Remove((face, pixelSize))) UnloadFont(entry.Font);
        else if (_loaded.Count >= MaxLoaded) UnloadAll(); // window resizes leave unused sizes behind
        if (FontAtlas.Load(f.Bytes, pixelSize, f.Codepoints.ToArray()) is not { } font)
        {
            f.Fail("raylib could not rasterise it");
            Reassign();
            return GetFontDefault();
        }
        _loaded[(face, pixelSize)] = (font, f.Version);
        return font;
    }

    /// <summary>How far a character moves the pen, at the given font size, as raylib draws it.</summary>
    public static float Advance(Font font, int codepoint, float fontSize)
    {
        var glyph = GetGlyphInfo(font, codepoint);
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : GetGlyphAtlasRec(font, codepoint).Width;
        return advance * fontSize / font.BaseSize;
    }

    /// <summary>After a face failed: hands its characters to the faces that are left.</summary>
    private void Reassign()
    {
        var all = _faceOf.Keys.ToArray();
        _faceOf.Clear();
        _missing.Clear();
        foreach (var face in _faces)
        {
            face.Codepoints.Clear();
            face.Version++;
        }
        foreach (var cp in all) Add(cp);
        MeasureLines();
    }

    private void UnloadAll()
    {
        foreach (var (font, _) in _loaded.Values) UnloadFont(font);
        _loaded.Clear();
    }

    public void Dispose() => UnloadAll();
}
