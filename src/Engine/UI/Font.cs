using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>
/// A TrueType face. Characters it lacks are taken from <see cref="Fallback"/> (and its fallback in
/// turn), glyph by glyph. Glyph pictures are baked on demand into the shared atlas at the pixel size
/// they are drawn at. Line metrics come from the face a text is set in.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    static int _nextId = 1;
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly Dictionary<int, (Font Face, int Glyph)> _resolved = new();
    readonly int _ascent, _descent, _lineGap;
    Font? _fallback;

    Font(string name, byte[] data)
    {
        Name = name;
        if (FontFileCheck.Problem(data) is string problem) throw new InvalidDataException($"the font is damaged: {problem}");
        int offset = stbtt_GetFontOffsetForIndex_Safe(data);
        _info = CreateFont(data, offset) ?? throw new InvalidDataException($"Font '{name}' is not a TrueType/OpenType file this reader understands.");
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d; _lineGap = g;
        Id = _nextId++;
    }

    static int stbtt_GetFontOffsetForIndex_Safe(byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("Font data is too short.");
        fixed (byte* p = data) { int o = stbtt_GetFontOffsetForIndex(p, 0); return o < 0 ? 0 : o; }
    }

    /// <summary>Loads a .ttf/.otf/.ttc file (the first face of a collection).</summary>
    public static Font FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file not found: {path}", path);
        return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    public static Font FromBytes(byte[] data, string name) => new(name, data);

    public string Name { get; }
    internal int Id { get; }
    internal StbTrueType.stbtt_fontinfo Info => _info;

    /// <summary>The face asked for characters this one lacks; chains are followed, loops are refused.</summary>
    public Font? Fallback
    {
        get => _fallback;
        set
        {
            for (var f = value; f != null; f = f._fallback)
                if (f == this) throw new ArgumentException("A font cannot fall back to itself.");
            _fallback = value;
            _resolved.Clear();
        }
    }

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixelSize"/> pixels.</summary>
    internal float ScaleFor(float pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    /// <summary>Ascent, descent (negative) and line gap in pixels at an em size.</summary>
    internal (float Ascent, float Descent, float LineGap) Metrics(float pixelSize)
    {
        float s = ScaleFor(pixelSize);
        return (_ascent * s, _descent * s, _lineGap * s);
    }

    /// <summary>Whether this face itself has a glyph for the character.</summary>
    public bool HasOwnGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>The face (this or a fallback) and glyph that draw a character; glyph 0 of this face when none has it.</summary>
    internal (Font Face, int Glyph) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var r)) return r;
        r = (this, 0);
        for (var f = this; f != null; f = f._fallback)
        {
            int g = stbtt_FindGlyphIndex(f._info, codepoint);
            if (g != 0) { r = (f, g); break; }
        }
        _resolved[codepoint] = r;
        return r;
    }

    /// <summary>Whether the character can be drawn by this face or a fallback (control characters count as drawable).</summary>
    public bool CanRender(int codepoint) => codepoint < 0x20 || Resolve(codepoint).Glyph != 0;

    /// <summary>The characters of <paramref name="text"/> that no face of the chain has (spaces and controls aside).</summary>
    public List<int> MissingCharacters(string text)
    {
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp <= 0x20 || cp == 0xA0 || cp == 0x3000) continue;
            if (!CanRender(cp) && !missing.Contains(cp)) missing.Add(cp);
        }
        return missing;
    }

    internal float Advance(int glyph, float scale)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv * scale;
    }

    internal float Kern(int glyph1, int glyph2, float scale) => stbtt_GetGlyphKernAdvance(_info, glyph1, glyph2) * scale;

    /// <summary>The glyph's pixel box relative to the pen on the baseline (y down).</summary>
    internal void GlyphBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Renders a glyph's coverage into <paramref name="output"/> (rows top-down, <paramref name="stride"/> bytes apart).</summary>
    internal void Rasterize(int glyph, float scale, byte* output, int width, int height, int stride) =>
        stbtt_MakeGlyphBitmap(_info, output, width, height, stride, scale, scale, glyph);

    public void Dispose() => _info.Dispose();

    public override string ToString() => Name;
}
