/*
 * Walks a font file from the outside in and returns the first fault it meets as a phrase, which
 * the Font constructor puts into an InvalidDataException before any parsing starts. The order
 * matters: the header bounds the table directory, the directory bounds the tables, and the table
 * lengths then bound the fields read from them. Character maps and glyph offsets come last because
 * they rely on all of that. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Checks the structure of a TrueType/OpenType file before the rasteriser reads it: the table
/// directory, the tables glyphs are drawn from, and that every table, every character-map subtable
/// and every glyph lies inside the file. The rasteriser trusts these offsets and reads memory past the
/// end of a cut file, so a damaged face is refused here with what is wrong instead.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>What is wrong with the font data, or null when the rasteriser can read it safely.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"the file is too short for a font ({Count(data.Length)})";
        int face = 0;
        if (Tag(data, 0) == "ttcf")
        {
            if (data.Length < 16) return "the collection header is cut off";
            // A collection lists its face offsets from byte 12, so the first is read there. The
            // sum is done in long, and passing the check keeps the value within int for the cast.
            long first = U32(data, 12);
            if (first + 12 > data.Length) return "the collection's first face lies past the end of the file";
            face = (int)first;
        }
        // Compared as a number because these bytes are not printable and Tag would turn them into
        // question marks.
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[face..]);
        if (version != 0x00010000 && Tag(data, face) is not ("true" or "OTTO"))
            return "it is not a TrueType/OpenType font";
        int numTables = U16(data, face + 4);
        // The directory is 12 header bytes plus 16 per table: 10 tables at face 0 end at byte 172.
        long directoryEnd = face + 12L + 16L * numTables;
        if (numTables == 0 || directoryEnd > data.Length) return "the table directory is cut off";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int record = face + 12 + 16 * i;
            string tag = Tag(data, record);
            // Table offsets count from the start of the file, even for a face inside a collection,
            // so face is not added.
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length)
                return $"the '{tag.TrimEnd()}' table reaches past the end of the file ({Count(data.Length)})";
            // When a tag occurs twice, the first record is kept.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (string required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(required)) return $"it has no '{required}' table";

        var head = tables["head"];
        var maxp = tables["maxp"];
        var hhea = tables["hhea"];
        // These minimum lengths cover the fields read below: bytes 4 in maxp, 34 in hhea and 50 in
        // head.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36) return "a header table is cut off";
        int glyphs = U16(data, maxp.Offset + 4);
        int metrics = U16(data, hhea.Offset + 34);
        if (metrics == 0 || (glyphs > 0 && metrics > glyphs)) return "the horizontal metrics do not match the glyph count";
        // Full metrics take 4 bytes and each remaining glyph 2: 5 glyphs with 3 metrics need 4 * 3
        // + 2 * 2 = 16 bytes.
        if (tables["hmtx"].Length < 4L * metrics + 2L * Math.Max(0, glyphs - metrics)) return "the 'hmtx' table is cut off";

        if (CharacterMapProblem(data, tables["cmap"]) is string cmap) return cmap;
        // For 'CFF ' outlines only the table's presence and bounds are checked; the per-glyph walk
        // applies to 'glyf'.
        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca)) return "it has glyphs but no 'loca' table";
            bool longOffsets = U16(data, head.Offset + 50) != 0;
            int entry = longOffsets ? 4 : 2;
            // There is one entry more than there are glyphs, since each glyph ends where the next
            // begins; the loop therefore runs through g == glyphs.
            if (loca.Length < (glyphs + 1L) * entry) return "the 'loca' table is cut off";
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                int at = loca.Offset + g * entry;
                // Short entries store half the offset, so 100 means byte 200.
                long offset = longOffsets ? U32(data, at) : U16(data, at) * 2L;
                // Equal neighbours are allowed and mean a glyph without an outline.
                if (offset < previous || offset > glyf.Length)
                    return $"glyph {g.ToString(CultureInfo.InvariantCulture)} lies outside the 'glyf' table";
                previous = offset;
            }
        }
        else if (!tables.ContainsKey("CFF ")) return "it has no glyph outlines ('glyf' or 'CFF ')";
        return null;
    }

    static string? CharacterMapProblem(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "the 'cmap' table is cut off";
        int count = U16(data, cmap.Offset + 2);
        if (count == 0 || 4L + 8L * count > cmap.Length) return "the 'cmap' table is cut off";
        for (int i = 0; i < count; i++)
        {
            // Each 8-byte record holds its offset in the last 4 bytes, counted from the start of
            // 'cmap'.
            long sub = U32(data, cmap.Offset + 4 + 8 * i + 4);
            if (sub + 4 > cmap.Length) return "a character map lies outside the 'cmap' table";
            int at = cmap.Offset + (int)sub;
            int format = U16(data, at);
            // The format decides where the length sits and how wide it is. An unlisted format
            // counts as 0, so only its start is checked.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(data, at + 2),
                8 or 10 or 12 or 13 => sub + 8 <= cmap.Length ? U32(data, at + 4) : long.MaxValue,
                14 => sub + 6 <= cmap.Length ? U32(data, at + 2) : long.MaxValue,
                _ => 0,
            };
            if (sub + length > cmap.Length) return "a character map reaches past the end of the 'cmap' table";
        }
        return null;
    }

    static string Tag(ReadOnlySpan<byte> data, int at) =>
        string.Create(4, data.Slice(at, 4).ToArray(), (span, bytes) => { for (int i = 0; i < 4; i++) span[i] = bytes[i] is >= 0x20 and < 0x7F ? (char)bytes[i] : '?'; });

    static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    /// <summary>
    /// Returned as long so that adding two large file values cannot wrap before a bounds check.
    /// </summary>
    static long U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    static string Count(int bytes) => bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
