/*
 * Checks that Font.FromBytes rejects broken font data with an InvalidDataException whose message
 * tells what is wrong, and that intact faces still load. Face reads a real font into a fresh
 * array, which a test then cuts short or patches in memory, so the file on disk stays unchanged.
 * FindTable locates the table to patch through the font's own directory.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A cut or damaged font file is refused with what is wrong, before the rasteriser reads past its end.</summary>
public class FontFileCheckTests
{
    static byte[] Face(string file) => File.ReadAllBytes(UITestKit.Locate(file, "/usr/share/fonts/truetype/" + (file.StartsWith("Droid") ? "droid/" : "noto/") + file));

    /// <summary>
    /// The number is how many leading bytes survive. 11 is one less than the 12-byte header that
    /// precedes the table directory, while the larger cuts leave the directory start readable but
    /// lose later data.
    /// </summary>
    [Theory]
    [InlineData("NotoSans-Regular.ttf", 11)]
    [InlineData("NotoSans-Regular.ttf", 2_000)]
    [InlineData("NotoSans-Regular.ttf", 20_000)]
    [InlineData("NotoSans-Regular.ttf", 200_000)]
    [InlineData("NotoSans-Bold.ttf", 9_000)]
    [InlineData("DroidSansFallbackFull.ttf", 5_000)]
    [InlineData("DroidSansFallbackFull.ttf", 1_000_000)]
    public void A_cut_font_is_refused(string file, int keep)
    {
        byte[] whole = Face(file);
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(whole[..keep], file));
        Assert.Contains("damaged", e.Message);
        // The message must state the shortened length in plain digits, for example 200000, and the
        // invariant culture keeps the expected text independent of the machine.
        Assert.Contains(keep.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }

    [Theory]
    [InlineData("loca", "glyph")]
    [InlineData("cmap", "character map")]
    [InlineData("hhea", "horizontal metrics")]
    public void Offsets_inside_the_file_that_point_outside_their_table_are_refused(string table, string expected)
    {
        byte[] data = Face("NotoSans-Regular.ttf");
        var (offset, length) = FindTable(data, table);
        switch (table)
        {
            case "loca": // the last glyph's end far beyond the glyph table
                // The field at byte 50 of the head table gives the width of glyph offsets: zero
                // means 2 bytes, otherwise 4. The last entry must be patched at that width.
                int longOffsets = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(FindTable(data, "head").Offset + 50));
                if (longOffsets != 0) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(offset + length - 4), 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(offset + length - 2), 0xFFF0);
                break;
            case "cmap": // the first subtable's offset past the table
                // The table has a 4-byte header, then a record with two 2-byte ids, so the first
                // subtable offset is at byte 8.
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(offset + 8), (uint)length + 100);
                break;
            case "hhea": // no horizontal metrics at all
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(offset + 34), 0);
                break;
        }
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(data, "patched"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Sound_faces_load_and_draw()
    {
        foreach (string file in new[] { "NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "DroidSansFallbackFull.ttf" })
        {
            using var font = Font.FromBytes(Face(file), file);
            // The fallback face is probed with a Chinese character and the Noto faces with a Latin
            // letter.
            Assert.True(font.HasOwnGlyph(file.StartsWith("Droid") ? '水' : 'A'));
        }
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(Encoding.ASCII.GetBytes("not a font at all, just text"), "text"));
    }

    /// <summary>
    /// Reads the font directory: the table count is at byte 4, and 16-byte records start at byte
    /// 12, each with its tag first, the table's file offset at 8 and its length at 12. All numbers
    /// are big-endian.
    /// </summary>
    static (int Offset, int Length) FindTable(byte[] data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(data, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12)));
        }
        // Stops the test when a table is missing, so no patch is written to a wrong place.
        throw new InvalidOperationException("no table " + tag);
    }
}
