using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// One texture holding every glyph baked so far (all faces, all sizes) and a small white block for
/// plain shapes, so that text and shapes draw in one batch. Glyphs are packed on shelves; when the
/// texture is full it is replaced by a larger one (up to 4096²) or, at that size, emptied, and the
/// glyphs still in use are baked again. The old texture lives until the frame's draw is done.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    internal struct Entry
    {
        public Rect Uv;          // yMin at the glyph's bottom
        public int Width, Height;
    }

    const int Padding = 1;
    const int WhiteBlock = 4;
    const int MaxSize = 4096;

    static GlyphAtlas? _shared;
    public static GlyphAtlas Shared => _shared ??= new GlyphAtlas(1024);
    internal static bool HasShared => _shared != null;

    readonly Dictionary<long, Entry> _entries = new();
    readonly List<Texture2D> _retired = new();
    Texture2D? _texture;
    int _size;
    int _shelfX, _shelfY, _shelfHeight;
    byte[] _coverage = new byte[64 * 64];
    byte[] _rgba = new byte[64 * 64 * 4];

    public GlyphAtlas(int size) => _size = size;

    public int Size => _size;
    public int GlyphCount => _entries.Count;
    /// <summary>Bumped each time the atlas is replaced or emptied.</summary>
    public int Generation { get; private set; }

    public Texture2D Texture { get { EnsureTexture(); return _texture!; } }

    /// <summary>UV of the centre of the white block.</summary>
    public Vector2 WhiteUv => new((WhiteBlock * 0.5f) / _size, (WhiteBlock * 0.5f) / _size);

    void EnsureTexture()
    {
        if (_texture != null) return;
        _texture = new Texture2D(_size, _size, FilterMode.Bilinear, new byte[_size * _size * 4]);
        var white = new byte[WhiteBlock * WhiteBlock * 4];
        Array.Fill(white, (byte)255);
        _texture.SetRegion(0, 0, WhiteBlock, WhiteBlock, white);
        _shelfX = WhiteBlock + Padding;
        _shelfY = 0;
        _shelfHeight = WhiteBlock;
    }

    static long Key(Font font, int glyph, int pixelSize) => ((long)font.Id << 44) | ((long)(pixelSize & 0xFFF) << 32) | (uint)glyph;

    /// <summary>The atlas entry of a glyph at an em size in whole pixels, baking it when new.</summary>
    public Entry Get(Font font, int glyph, int pixelSize)
    {
        long key = Key(font, glyph, pixelSize);
        if (_entries.TryGetValue(key, out var e)) return e;
        EnsureTexture();
        float scale = font.ScaleFor(pixelSize);
        font.GlyphBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) { e = default; _entries[key] = e; return e; }
        if (!Reserve(w, h, out int ax, out int ay))
        {
            Replace();
            EnsureTexture();
            if (!Reserve(w, h, out ax, out ay)) { e = default; _entries[key] = e; return e; }
        }
        int n = w * h;
        if (_coverage.Length < n) { _coverage = new byte[n]; _rgba = new byte[n * 4]; }
        fixed (byte* p = _coverage) font.Rasterize(glyph, scale, p, w, h, w);
        for (int i = 0; i < n; i++)
        {
            int j = i * 4;
            _rgba[j] = _rgba[j + 1] = _rgba[j + 2] = 255;
            _rgba[j + 3] = _coverage[i];
        }
        // Rows go in top-down from texel row ay, so the glyph's top is at the smaller v.
        _texture!.SetRegion(ax, ay, w, h, new ReadOnlySpan<byte>(_rgba, 0, n * 4));
        float inv = 1f / _size;
        e = new Entry { Uv = new Rect(ax * inv, (ay + h) * inv, w * inv, -h * inv), Width = w, Height = h };
        _entries[key] = e;
        return e;
    }

    bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > _size || h + Padding > _size) return false;
        if (_shelfX + w + Padding > _size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > _size) return false;
        x = _shelfX; y = _shelfY;
        _shelfX += w + Padding;
        if (h > _shelfHeight) _shelfHeight = h;
        return true;
    }

    void Replace()
    {
        if (_texture != null) _retired.Add(_texture);
        _texture = null;
        if (_size < MaxSize) _size *= 2;
        _entries.Clear();
        Generation++;
    }

    /// <summary>Releases textures replaced during the last frame (called after the frame's draw).</summary>
    public void ReleaseRetired()
    {
        for (int i = 0; i < _retired.Count; i++) _retired[i].Release();
        _retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        _texture?.Release();
        _texture = null;
        _entries.Clear();
    }

    internal static void ResetShared()
    {
        _shared?.Dispose();
        _shared = null;
    }
}
