/*
 * Turns a string into lines, glyph positions and a box per character, and maps points back to
 * characters. Build runs four passes over scratch arrays indexed by codepoint: it decodes and
 * measures, breaks lines, aligns them, then places glyphs and fills Chars, which is indexed by
 * UTF-16 char. CharAt and CaretAt read the arrays the latest Build left, so Build has to run
 * first. TextGraphic calls Build again at smaller pixel sizes when it fits text to a rectangle.
 * Arrays keep their size between builds, so the counts tell which entries are current.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// The order matters: value / 3 is the row and value % 3 the column. MiddleRight is 5, so row 1
/// (middle) and column 2 (right).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Lines and glyph positions of a text in a box, in whole pixels with the origin at the box's
/// top-left and y downwards. Lines break at spaces, between Chinese/Japanese characters (not before
/// closing or after opening punctuation), at explicit line feeds, and inside a word only when the
/// word alone is wider than the box. Buffers are kept between builds.
/// </summary>
internal sealed class TextLayout
{
    internal struct PlacedGlyph
    {
        public Font Face;
        public int Glyph;
        public int X, Y;       // bitmap top-left in layout pixels
        public int Char;       // index into the laid-out text
    }

    internal struct CharBox
    {
        /// <summary>
        /// X includes the line's alignment offset. A zero Advance marks a char that cannot be hit,
        /// such as a line feed or the second half of a surrogate pair.
        /// </summary>
        public float X, Advance;
        public int Line;
    }

    internal struct LineInfo
    {
        public int Baseline, Top, Height, OffsetX;
        public float Width;
        /// <summary>
        /// Indices into the text, the end exclusive; a line feed that closes the line is not in the
        /// range.
        /// </summary>
        public int FirstChar, EndChar;
    }

    public PlacedGlyph[] Glyphs = new PlacedGlyph[64];
    public int GlyphCount;
    /// <summary>
    /// Holds CharCount + 1 valid entries; the extra one is the caret position after the last
    /// character.
    /// </summary>
    public CharBox[] Chars = new CharBox[64];
    public int CharCount;
    public LineInfo[] Lines = new LineInfo[4];
    public int LineCount;
    public int PixelSize;
    /// <summary>Characters no face of the chain could draw (shown as the face's missing-glyph box).</summary>
    public int MissingCount;
    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public float ContentWidth, ContentHeight;

    // Per codepoint scratch.
    int[] _cp = new int[64], _src = new int[64], _glyph = new int[64];
    Font[] _face = new Font[64];
    float[] _x = new float[64], _adv = new float[64];
    /// <summary>
    /// Codepoint indices, not text indices, with the end exclusive.
    /// </summary>
    int[] _lineStart = new int[8], _lineEnd = new int[8];

    public void Build(ReadOnlySpan<char> text, Font font, int pixelSize, float lineSpacing, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap)
    {
        PixelSize = pixelSize;
        GlyphCount = 0; LineCount = 0; MissingCount = 0;
        CharCount = text.Length;
        if (Chars.Length < text.Length + 1) Chars = new CharBox[Math.Max(text.Length + 1, Chars.Length * 2)];

        // 1. Codepoints, their faces, glyphs and advances.
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp, len;
            // An unpaired surrogate becomes the replacement character and consumes one char, so
            // the loop moves on and later indices still match the text.
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out len) == System.Buffers.OperationStatus.Done) cp = rune.Value;
            else { cp = 0xFFFD; len = 1; }
            Grow(n + 1);
            _cp[n] = cp; _src[n] = i;
            n++;
            i += len;
        }
        float primaryScale = font.ScaleFor(pixelSize);
        for (int k = 0; k < n; k++)
        {
            int cp = _cp[k];
            // Glyph -1 keeps line ends out of glyph placement and kerning, while they still get a
            // character box.
            if (cp == '\n' || cp == '\r') { _face[k] = font; _glyph[k] = -1; _adv[k] = 0; continue; }
            // Only the local copy changes: a tab is measured and drawn as a space, but _cp keeps
            // the tab.
            if (cp == '\t') cp = ' ';
            var (face, glyph) = font.Resolve(cp);
            float scale = face == font ? primaryScale : face.ScaleFor(pixelSize);
            _face[k] = face; _glyph[k] = glyph;
            float adv = face.Advance(glyph, scale);
            _adv[k] = adv;
            // Kerning needs two real glyphs of one face. It is added to the previous advance, so
            // the line pass only has to sum advances.
            if (k > 0 && _face[k - 1] == face && _glyph[k - 1] > 0 && glyph > 0)
                _adv[k - 1] += face.Kern(_glyph[k - 1], glyph, scale);
        }

        // 2. Lines.
        int lines = 0;
        int lineStart = 0, lastBreak = -1;
        float x = 0f;
        for (int k = 0; k < n; k++)
        {
            int cp = _cp[k];
            if (cp == '\n')
            {
                AddLine(ref lines, lineStart, k);
                _x[k] = x;
                lineStart = k + 1; lastBreak = -1; x = 0f;
                continue;
            }
            if (cp == '\r') { _x[k] = x; continue; }
            // k - 2 may belong to the line above; a space stands in for it, so a slash that starts
            // a line is not taken for one inside a path.
            if (k > lineStart && BreakAllowed(k - 2 >= lineStart ? _cp[k - 2] : ' ', _cp[k - 1], cp)) lastBreak = k;
            // Spaces never start a new line: they may run past the edge and are trimmed from the
            // width later. The small tolerance keeps float error from wrapping text that just
            // fits.
            if (wrap && k > lineStart && !IsSpace(cp) && x + _adv[k] > boxWidth + 0.01f)
            {
                // With advances of 10 and a box of 45, "aa bb" overflows at the last b (40 + 10).
                // The break goes to index 3, the first b moves from 30 to 0, and x drops from 40
                // to 10. Without an earlier break the word is cut at k.
                int breakAt = lastBreak > lineStart ? lastBreak : k;
                AddLine(ref lines, lineStart, breakAt);
                float shift = breakAt < k ? _x[breakAt] : x;
                for (int j = breakAt; j < k; j++) _x[j] -= shift;
                x -= shift;
                lineStart = breakAt; lastBreak = -1;
            }
            _x[k] = x;
            x += _adv[k];
        }
        // Runs even for empty text or after a final line feed, so there is at least one line for
        // the caret.
        AddLine(ref lines, lineStart, n);

        // 3. Vertical metrics and alignment.
        var (asc, desc, gap) = font.Metrics(pixelSize);
        float lineHeight = (asc - desc + gap) * lineSpacing;
        // The last line adds no gap or extra spacing. With asc 30, desc -10, gap 4 and spacing 1,
        // three lines take 2 * 44 + 40 = 128.
        float total = lines == 0 ? 0 : (lines - 1) * lineHeight + (asc - desc);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // Text taller than the box gets a negative top: 128 in a box of 100 starts at -14 when
        // centred. The upper row ignores the box height, so an unlimited box works there.
        int top = row switch { 0 => 0, 1 => (int)MathF.Round((boxHeight - total) * 0.5f), _ => (int)MathF.Round(boxHeight - total) };
        if (Lines.Length < lines) Lines = new LineInfo[Math.Max(lines, Lines.Length * 2)];
        LineCount = lines;
        ContentWidth = 0f;
        ContentHeight = total;
        for (int l = 0; l < lines; l++)
        {
            int s = _lineStart[l], e = _lineEnd[l];
            // Trailing spaces and line ends are left out, or they would push centred and
            // right-aligned lines to the left.
            int last = e - 1;
            while (last >= s && (IsSpace(_cp[last]) || _cp[last] == '\r' || _cp[last] == '\n')) last--;
            float width = last >= s ? _x[last] + _adv[last] : 0f;
            if (width > ContentWidth) ContentWidth = width;
            int lineTop = top + (int)MathF.Round(l * lineHeight);
            int offset = col switch { 0 => 0, 1 => (int)MathF.Round((boxWidth - width) * 0.5f), _ => (int)MathF.Round(boxWidth - width) };
            Lines[l] = new LineInfo
            {
                Top = lineTop,
                Baseline = lineTop + (int)MathF.Round(asc),
                Height = (int)MathF.Round(lineHeight),
                OffsetX = offset,
                Width = width,
                FirstChar = s < n ? _src[s] : text.Length,
                EndChar = e < n ? _src[e] : text.Length,
            };
        }

        // 4. Glyphs and character boxes.
        int lineIndex = 0;
        for (int k = 0; k < n; k++)
        {
            while (lineIndex < lines - 1 && k >= _lineEnd[lineIndex]) lineIndex++;
            ref var line = ref Lines[lineIndex];
            int src = _src[k];
            int srcEnd = k + 1 < n ? _src[k + 1] : text.Length;
            // Both halves of a surrogate pair share one X, but only the first carries the advance.
            for (int c = src; c < srcEnd; c++) Chars[c] = new CharBox { X = line.OffsetX + _x[k], Advance = c == src ? _adv[k] : 0, Line = lineIndex };
            int glyph = _glyph[k];
            if (glyph < 0) continue;
            if (glyph == 0 && _cp[k] > 0x20) MissingCount++;
            var face = _face[k];
            float scale = face == font ? primaryScale : face.ScaleFor(pixelSize);
            face.GlyphBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
            // Blank glyphs such as spaces have no bitmap to place; their character boxes are
            // already set.
            if (x1 <= x0 || y1 <= y0) continue;
            if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
            Glyphs[GlyphCount++] = new PlacedGlyph
            {
                Face = face, Glyph = glyph,
                X = line.OffsetX + (int)MathF.Round(_x[k]) + x0,
                Y = line.Baseline + y0,
                Char = src,
            };
        }
        // The position after the last character (the caret at the end).
        var endLine = lines > 0 ? Lines[lines - 1] : default;
        float endX = n > 0 ? _x[n - 1] + _adv[n - 1] : 0f;
        // After a final line feed the caret belongs at the start of the new, empty line.
        if (n > 0 && _cp[n - 1] == '\n') endX = 0f;
        Chars[text.Length] = new CharBox { X = endLine.OffsetX + endX, Advance = 0, Line = Math.Max(0, lines - 1) };
    }

    void AddLine(ref int lines, int start, int end)
    {
        if (lines == _lineStart.Length) { Array.Resize(ref _lineStart, lines * 2); Array.Resize(ref _lineEnd, lines * 2); }
        _lineStart[lines] = start; _lineEnd[lines] = end;
        lines++;
    }

    void Grow(int n)
    {
        if (n <= _cp.Length) return;
        int size = Math.Max(n, _cp.Length * 2);
        // Resize keeps the codepoints already decoded, and all six arrays grow together because
        // they share one index.
        Array.Resize(ref _cp, size); Array.Resize(ref _src, size); Array.Resize(ref _glyph, size);
        Array.Resize(ref _face, size); Array.Resize(ref _x, size); Array.Resize(ref _adv, size);
    }

    /// <summary>The character index under a point of layout space, or -1.</summary>
    public int CharAt(float px, float py)
    {
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref Lines[l];
            if (py < line.Top || py >= line.Top + line.Height) continue;
            for (int c = line.FirstChar; c < line.EndChar && c < CharCount; c++)
            {
                ref var b = ref Chars[c];
                // Gaps and empty space beside a line match nothing, unlike in CaretAt, which picks
                // the nearest position.
                if (b.Line == l && b.Advance > 0 && px >= b.X && px < b.X + b.Advance) return c;
            }
        }
        return -1;
    }

    /// <summary>The caret index nearest to a point of layout space.</summary>
    public int CaretAt(float px, float py)
    {
        if (LineCount == 0) return 0;
        int l = 0;
        while (l < LineCount - 1 && py >= Lines[l].Top + Lines[l].Height) l++;
        ref var line = ref Lines[l];
        int end = Math.Min(line.EndChar, CharCount);
        for (int c = line.FirstChar; c < end; c++)
        {
            ref var b = ref Chars[c];
            if (b.Advance <= 0) continue;
            // The left half of a character puts the caret before it, the right half moves on: at X
            // 10 with advance 8, px 13 gives c and px 15 goes to the next.
            if (px < b.X + b.Advance * 0.5f) return c;
        }
        return l == LineCount - 1 ? CharCount : Math.Max(line.FirstChar, end - 1);
    }

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    static bool InWord(int cp) => cp is '-' or '_' or '.' || (Rune.IsValid(cp) && Rune.IsLetterOrDigit(new Rune(cp)));

    static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000;

    const string NoBreakBefore = "、。，．・：；？！ー）」』】〕〉》”’ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥,.!?:;)]}%»";
    const string NoBreakAfter = "（「『【〔〈《“‘([{«„";

    /// <summary>
    /// Whether a line may break between <paramref name="prev"/> and <paramref name="cur"/>;
    /// <paramref name="before"/> is the character before <paramref name="prev"/> (a space at a line's start).
    /// </summary>
    internal static bool BreakAllowed(int before, int prev, int cur)
    {
        // Tested before the punctuation tables, so a space permits a break even before a closing
        // bracket. A run of spaces stays whole at the end of the upper line.
        if (IsSpace(prev)) return !IsSpace(cur);
        if (IsSpace(cur)) return false;
        // The range check keeps the cast to char from cutting a larger codepoint down to one in
        // the table.
        if (cur <= 0xFFFF && NoBreakBefore.Contains((char)cur)) return false;
        if (prev <= 0xFFFF && NoBreakAfter.Contains((char)prev)) return false;
        // A path or address breaks after the slashes inside it, not after the one it starts with
        // (nor inside "//").
        if (prev == '-' || (prev == '/' && InWord(before))) return true;
        // Two Latin letters give false, so words stay whole; one CJK neighbour is enough to allow
        // a break.
        return IsCjk(prev) || IsCjk(cur);
    }
}
