/*
 * Checks the shipped text table against the key constants in code and against the fonts that have
 * to draw it. The tests read the XML directly, because a lookup through TarvelTextSource could
 * hide an empty column behind the English text; the first test then repeats the check through that
 * class. Each test collects its findings in a list and asserts at the end that it is empty, so one
 * failure names all the gaps.
 */
using System.Reflection;
using System.Xml.Linq;
using StbTrueTypeSharp;
using TarvelTools;
using Xunit;

namespace Fluidsim.Tests.Localization;

/// <summary>Checks of the shipped text table and fonts (assets/Localization.xml, assets/fonts).</summary>
public class AppTableTests
{
    /// <summary>
    /// The assets are read from the folder of the running test binaries, so they have to be copied
    /// there by the build.
    /// </summary>
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// IsLiteral picks const fields, so a static readonly string in TextKeys would not be checked.
    /// </summary>
    static IEnumerable<string> KeysInCode() =>
        typeof(TextKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void EveryKeyInCodeHasATextInAllSixLanguages()
    {
        var keys = KeysInCode().ToList();
        // Guards against a reflection query that finds nothing, with which the loops below would
        // pass without checking a key. The next line catches two constants that share one value.
        Assert.Contains(TextKeys.PolicyHeader, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());

        // The raw table: each key's own attribute per language, so no column silently falls back to EN.
        XElement root = XDocument.Load(Path.Combine(Assets, "Localization.xml")).Root!;
        var problems = new List<string>();
        foreach (string key in keys)
        {
            var entries = root.Elements(key).ToList();
            // Both a missing and a duplicated element are reported. The skip is needed because
            // entries[0] would throw when there is none.
            if (entries.Count != 1) { problems.Add($"{key}: {entries.Count} entries"); continue; }
            foreach (string code in TarvelTextSource.KnownLanguageCodes)
                if (string.IsNullOrWhiteSpace((string?)entries[0].Attribute(code)))
                    problems.Add($"{key}: no {code} text");
        }
        Assert.Empty(problems);

        // And through the table itself, in each language, without a log line.
        using var fx = new TableFixture();
        foreach (string code in TarvelTextSource.KnownLanguageCodes)
        {
            // With the runtime definition off, the language set here must stand; the check of
            // table.language after the lookups confirms it.
            var table = new TarvelTextSource { resource = "Localization", runtimeLanguageDefinition = false, language = code };
            foreach (string key in keys)
                Assert.False(string.IsNullOrWhiteSpace(table.GetLocalText(key)), $"{key} in {code}");
            Assert.Equal(code, table.language);
            Assert.Equal(TarvelTextSource.KnownLanguageCodes, table.languageCodes);
        }
        // A lookup can log an error and still return, so the log is checked as well as the texts.
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void OtherColumnsAreTranslatedNotCopiedFromEnglish()
    {
        // Words that are the same in a language on purpose (a loanword or an international word).
        var sameOnPurpose = new HashSet<(string Key, string Code)>
        {
            (TextKeys.MenuShop, "DE"),
            (TextKeys.GameMenu, "PT"),
            // The app's name, a brand, is written in Latin letters except in Chinese and Japanese.
            (TextKeys.AppTitle, "RU"), (TextKeys.AppTitle, "DE"), (TextKeys.AppTitle, "PT"),
        };
        XElement root = XDocument.Load(Path.Combine(Assets, "Localization.xml")).Root!;
        var copies = new List<string>();
        foreach (XElement entry in root.Elements())
        {
            string en = (string?)entry.Attribute("EN") ?? "";
            // The comparison is exact, and an exemption holds for one key in one language:
            // MenuShop may equal the English in DE, but the same copy in PT is reported. A missing
            // attribute is null and never equals en, so it is left to the first test.
            foreach (string code in TarvelTextSource.KnownLanguageCodes)
                if (code != "EN" && (string?)entry.Attribute(code) == en && !sameOnPurpose.Contains((entry.Name.LocalName, code)))
                    copies.Add($"{entry.Name.LocalName} {code}");
        }
        Assert.Empty(copies);
    }

    [Fact]
    public void EveryCharacterOfTheTableHasAGlyphInTheShippedFonts()
    {
        using var regular = new Face(Path.Combine(Assets, "fonts", "NotoSans-Regular.ttf"));
        using var bold = new Face(Path.Combine(Assets, "fonts", "NotoSans-Bold.ttf"));
        using var cjk = new Face(Path.Combine(Assets, "fonts", "DroidSansFallbackFull.ttf"));

        // Sanity: the faces answer for what they are shipped for.
        Assert.True(regular.Has('Ж') && bold.Has('ß') && !regular.Has('字') && cjk.Has('字') && cjk.Has('ア'));

        XElement root = XDocument.Load(Path.Combine(Assets, "Localization.xml")).Root!;
        // A set, so a character used in many texts is listed once per face.
        var missing = new SortedSet<string>();
        foreach (XAttribute attribute in root.Elements().SelectMany(e => e.Attributes()))
        {
            string text = attribute.Value;
            // A character outside the basic plane takes two chars. Stepping by one would land on
            // its second half, where ConvertToUtf32 throws.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (cp is '\n' or '\r' or '\t') continue;
                // The CJK face backs up both weights: '字' is absent from the regular face but
                // passes through cjk. Each weight is tested separately because a glyph may exist
                // in only one of them.
                if (!regular.Has(cp) && !cjk.Has(cp)) missing.Add($"U+{cp:X4} regular");
                if (!bold.Has(cp) && !cjk.Has(cp)) missing.Add($"U+{cp:X4} bold");
            }
        }
        Assert.Empty(missing);
    }

    sealed class Face : IDisposable
    {
        readonly StbTrueType.stbtt_fontinfo _info;

        public Face(string path)
        {
            // The 0 is the byte offset of the font within the file.
            _info = StbTrueType.CreateFont(File.ReadAllBytes(path), 0)
                ?? throw new InvalidDataException("not a font: " + path);
        }

        /// <summary>
        /// Glyph index 0 is the font's "missing glyph", so any other index means that the character
        /// is covered.
        /// </summary>
        public bool Has(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

        public void Dispose() => _info.Dispose();
    }
}
