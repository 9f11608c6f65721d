/*
 * Checks how the table keys compare and how a text table is loaded from XML and answers lookups.
 * Each table test writes its resource through TableFixture, builds a source over it, then compares
 * the returned text, the key count, the chosen language and the log. Loading is lazy: the first
 * lookup reads the file, so the resource has to be written before that, and later edits show only
 * after a forced Init or a failed load. The fixture captures log lines of its own thread only, so
 * lookups have to run on the test's thread.
 */
using Engine.Services;
using TarvelTools;
using Xunit;
using Key = TarvelTools.TarvelTextSource.Key;

namespace Fluidsim.Tests.Localization;

public class KeyTests
{
    /// <summary>
    /// The empty key gives an empty string with no brackets, while P and M give "[P], M". The "key
    /// not found" log lines tested below print keys in this form.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "title" }, "[title]")]
    [InlineData(new[] { "P", "M" }, "[P], M")]
    [InlineData(new[] { "a", "b", "c" }, "[a], b, c")]
    public void TextFormBracketsOnlyTheFirstComponent(string[] components, string expected)
        => Assert.Equal(expected, new Key(components).ToString());

    [Fact]
    public void ComparerIsExactPositionalAndHashAgrees()
    {
        var cmp = Key.EqualityComparer.Instance;
        // One key is converted from a list and the other constructed from an array, so they can be
        // equal only by their components, not by the container they came from.
        Key ab = new List<string> { "a", "b" };
        Key ab2 = new Key(new[] { "a", "b" });
        Assert.True(cmp.Equals(ab, ab2));
        Assert.Equal(cmp.GetHashCode(ab), cmp.GetHashCode(ab2));

        // Order, letter case and length each count: [b, a], [a, B] and [a, b, c] all differ from
        // [a, b].
        Assert.False(cmp.Equals(ab, new Key(new[] { "b", "a" })));
        Assert.False(cmp.Equals(ab, new Key(new[] { "a", "B" })));
        Assert.False(cmp.Equals(ab, new Key(new[] { "a", "b", "c" })));
        Assert.False(cmp.Equals(ab, "a"));

        // A null list converts without throwing, but the resulting key is not equal even to
        // itself. Its text form is still the empty string.
        Key missing = (List<string>?)null;
        Assert.False(cmp.Equals(missing, missing));
        Assert.Equal("", missing.ToString());
    }

    [Fact]
    public void KeysCopyTheirComponents()
    {
        var source = new List<string> { "a" };
        Key key = source;
        // Both conversions have to copy. If the key shared the source list its text would be "[a],
        // b" here, and if the list handed back were shared, the "c" added below would show up in
        // the key.
        source.Add("b");
        List<string>? back = key;
        back!.Add("c");
        Assert.Equal("[a]", key.ToString());
    }
}

public class TextSourceTests
{
    /// <summary>
    /// The raw literal strips the common indentation, which puts the XML declaration at the very
    /// first character, as XML demands. The first entry names all six languages and so sets the
    /// columns. The later ones leave gaps: "bye" has an empty RU and no CN, JP or PT, and "only_ru"
    /// has no EN.
    /// </summary>
    const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <texts>
          <hello EN="Hello" RU="Привет" CN="你好" JP="こんにちは" DE="Hallo" PT="Olá" />
          <bye EN="Bye" RU="" DE="Tschüss" />
          <only_ru RU="Только русский" />
        </texts>
        """;

    const string NoGerman = """
        <texts>
          <hello EN="Hello" RU="Привет" />
          <bye EN="Bye" RU="Пока" DE="Tschüss" />
        </texts>
        """;

    /// <summary>
    /// Hyphen and underscore forms, encoding suffixes and the bare column code are all recognised.
    /// An unknown language such as fr-FR, or an empty one, reads EN.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "hello", "Привет")]
    [InlineData("ru_RU.UTF-8", "hello", "Привет")]
    [InlineData("fr-FR", "hello", "Hello")]
    [InlineData("", "hello", "Hello")]
    [InlineData("zh-CN", "hello", "你好")]
    [InlineData("zh-Hans", "hello", "你好")]
    [InlineData("zh-TW", "hello", "你好")] // Chinese of any region reads the one Chinese column
    [InlineData("zh_HK.UTF-8", "hello", "你好")]
    [InlineData("zh-Hant-MO", "hello", "你好")]
    [InlineData("zh_SG", "hello", "你好")]
    [InlineData("ja-JP", "hello", "こんにちは")]
    [InlineData("pt-BR", "hello", "Olá")]
    [InlineData("CN", "hello", "你好")]
    [InlineData("ru-RU", "bye", "Bye")] // empty RU text falls back to EN
    [InlineData("de-DE", "bye", "Tschüss")]
    public void DeviceLanguagePicksTheColumn(string device, string key, string expected)
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);
        var table = fx.Table("t", device);
        Assert.Equal(expected, table.GetLocalText(key));
        // Falling back to EN, for the language or for one empty text, is normal and writes no log
        // line.
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void ColumnsComeFromTheFirstEntryOnly()
    {
        using var fx = new TableFixture();
        fx.Write("t", NoGerman);
        var table = fx.Table("t", "de-DE");
        // The first entry has no DE attribute, so the table has no German column, even though a
        // later entry carries one.
        Assert.Equal("Bye", table.GetLocalText("bye"));
        // The fixture passed an empty language. The lookup above loaded the table and wrote the
        // column it settled on back into this member.
        Assert.Equal("EN", table.language);
        Assert.Equal(new[] { "EN", "RU" }, table.languageCodes);
    }

    [Fact]
    public void EntryWithoutTheLanguageAttributeDoesNotExistForThatLanguage()
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);
        var en = fx.Table("t", "en");
        Assert.Equal("", en.GetLocalText("only_ru"));
        // Only "hello" and "bye" have an EN attribute. "only_ru" is left out of the count, so
        // looking it up fails like an unknown key. An empty attribute is different: it keeps the
        // entry and reads EN.
        Assert.Equal(2, en.KeysTotal);
        // Said in the table's language when that is Russian, in English otherwise; once per key.
        Assert.Equal("", en.GetLocalText("only_ru"));
        // Two failed lookups of the same key leave one line.
        Assert.Equal(new[] { (LogLevel.Error, "Text table key not found: [only_ru]") }, fx.Lines);

        var ru = fx.Table("t", "ru");
        Assert.Equal("Только русский", ru.GetLocalText("only_ru"));
        Assert.Equal("", ru.GetLocalText("missing"));
        // Both tables log into the same fixture, so the newest line is the one from the Russian
        // table.
        Assert.Equal((LogLevel.Error, "Не найден ключ локализации: [missing]"), fx.Lines[^1]);
    }

    [Fact]
    public void DuplicateKeysKeepTheFirstAndLogOncePerDuplicate()
    {
        using var fx = new TableFixture();
        fx.Write("t", """
            <texts>
              <a EN="first" />
              <b EN="b" />
              <a EN="second" />
              <a EN="third" />
            </texts>
            """);
        var table = fx.Table("t");
        Assert.Equal("first", table.GetLocalText("a"));
        Assert.Equal(2, table.KeysTotal);
        // Skipped duplicates take no index: "a" is 0 and "b" is 1, although four entries were
        // read.
        Assert.Equal("b", table.GetLocalText(1));
        // The second and third "a" are reported separately, which makes two lines for one repeated
        // key.
        Assert.Equal(2, fx.Lines.Count);
        Assert.All(fx.Lines, l => Assert.Equal((LogLevel.Info, "The text table has duplicate keys! They are skipped."), l));
    }

    [Fact]
    public void ExtraKeyAttributesAreFurtherKeyComponents()
    {
        // "mode" is not a language code, so it becomes part of the key. The third entry repeats
        // [P], M and is skipped, while [P], N is a key of its own.
        using var fx = new TableFixture();
        fx.Write("t", """
            <texts>
              <P mode="M" EN="Play" RU="Играть" />
              <P mode="N" EN="Pause" RU="Пауза" />
              <P mode="M" EN="dup" RU="дубль" />
              <P mode="x&amp;y" EN="Amp" RU="Амп" />
            </texts>
            """);
        var table = fx.Table("t", "ru");
        Assert.Equal("Играть", table.GetLocalText("P", "M"));
        Assert.Equal("Пауза", table.GetLocalText("P", "N"));
        // Key values keep the same escaped form as texts, so the caller passes "x&amp;y" and not
        // "x&y".
        Assert.Equal("Амп", table.GetLocalText("P", "x&amp;y"));
        Assert.Equal(new[] { "mode" }, table.extraKeys);
        Assert.Equal(new[] { "EN", "RU" }, table.languageCodes);

        // A key matches only as a whole: the first component alone finds nothing, and neither does
        // an unknown mode.
        Assert.Equal("", table.GetLocalText("P"));
        Assert.Equal("", table.GetLocalText("P", "X"));
        // The duplicate line comes first because it is written while the first lookup loads the
        // table. The two misses follow in call order.
        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "В словаре локализации есть дубликаты! Они будут пропущены."),
                (LogLevel.Error, "Не найден ключ локализации: [P]"),
                (LogLevel.Error, "Не найден ключ локализации: [P], X"),
            },
            fx.Lines);
    }

    [Fact]
    public void AttributeValuesKeepTheirMarkupForm()
    {
        using var fx = new TableFixture();
        fx.Write("t", "<texts>\n"
            + "  <amp EN=\"Fish &amp; Chips\" />\n"
            + "  <tags EN=\"a &lt;b&gt; c > d\" />\n"
            + "  <quotes EN=\"&quot;it&apos;s&quot; &#x44;\" />\n"
            + "  <breaks EN=\"one&#10;two\nthree\" />\n"
            + "</texts>");
        var table = fx.Table("t");
        // Ampersands and angle brackets come back escaped, and even the bare ">" in the next text
        // turns into "&gt;". Quotes, apostrophes and numeric references are decoded, so "&#x44;"
        // reads as D.
        Assert.Equal("Fish &amp; Chips", table.GetLocalText("amp"));
        Assert.Equal("a &lt;b&gt; c &gt; d", table.GetLocalText("tags"));
        Assert.Equal("\"it's\" D", table.GetLocalText("quotes"));
        // The literal line break survives as well. Standard XML attribute normalisation would turn
        // it into a space, so a change of parser or of its settings can break this.
        Assert.Equal("one\ntwo\nthree", table.GetLocalText("breaks"));
    }

    [Fact]
    public void LookupByIndexFollowsLoadingOrder()
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);
        var table = fx.Table("t", "de");
        // Building the table reads nothing. The count stays 0 until the first lookup, so a loop
        // bounded by KeysTotal would not run before that.
        Assert.Equal(0, table.KeysTotal);
        Assert.False(table.IsInited);

        Assert.Equal("Hallo", table.GetLocalText(0));
        Assert.Equal(2, table.KeysTotal);
        Assert.Equal("Tschüss", table.GetLocalText(1));
        // An index outside 0 to KeysTotal - 1 gives an empty string and, unlike a missing key, no
        // log line.
        Assert.Equal("", table.GetLocalText(table.KeysTotal));
        Assert.Equal("", table.GetLocalText(-1));
        Assert.Empty(fx.Lines);
    }

    [Fact]
    public void ChangeLanguageSticksOnlyWithoutRuntimeLanguage()
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);

        // With the runtime language off the device's "ru" is ignored and the configured EN is
        // used.
        var fixedTable = fx.Table("t", "ru", runtimeLanguage: false, language: "EN");
        Assert.Equal("Hello", fixedTable.GetLocalText("hello"));
        fixedTable.ChangeLanguage("DE");
        Assert.Equal("DE", fixedTable.language);
        Assert.Equal("Hallo", fixedTable.GetLocalText("hello"));
        Assert.Empty(fx.Lines);

        // The table has no FR column, so the language goes back to EN, not to the previous DE.
        // Only this change is logged; the valid one to DE was silent.
        fixedTable.ChangeLanguage("FR");
        Assert.Equal("EN", fixedTable.language);
        Assert.Equal("Hello", fixedTable.GetLocalText("hello"));
        Assert.Equal(new[] { (LogLevel.Info, "The language was changed to an unknown one; the default language is used.") }, fx.Lines);

        var runtimeTable = fx.Table("t", "ru");
        runtimeTable.ChangeLanguage("DE");
        // No lookup has been made on this table yet, so ChangeLanguage itself settles the
        // language, and the device's choice wins over the requested DE.
        Assert.Equal("RU", runtimeTable.language);
        Assert.Equal("Привет", runtimeTable.GetLocalText("hello"));
    }

    [Fact]
    public void InitLoadsOnceUnlessForced()
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);
        var table = fx.Table("t", "en");
        Assert.Equal("Hello", table.GetLocalText("hello"));

        // The file changes under a loaded table. Lookups and Init(false) keep serving the old
        // text, and only Init(true) reads the file again.
        fx.Write("t", "<texts><hello EN=\"Hi\" /></texts>");
        Assert.Equal("Hello", table.GetLocalText("hello"));
        table.Init(false);
        Assert.Equal("Hello", table.GetLocalText("hello"));
        table.Init(true);
        Assert.Equal("Hi", table.GetLocalText("hello"));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes (null writes no file) and a fragment the error has
    /// to contain. The first entry's extra key is required of later entries: "b" lacks "k", so the
    /// load fails. An empty RU needs an EN text to fall back to, while a filled RU without EN is
    /// accepted. A document type is refused even when the XML is well-formed.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadResources => new()
    {
        { "missing file", null, "cannot be read" },
        { "not well-formed", "<texts><hello EN=\"Hello\"></texts>"u8.ToArray(), "cannot be parsed as XML" },
        { "not text", [0x3C, 0x74, 0xFF, 0xFE, 0x00, 0x01], "not UTF-8 text" },
        { "no child element", "<texts><!-- none --></texts>"u8.ToArray(), "no child element" },
        { "missing extra key", "<texts><a k=\"1\" EN=\"A\" /><b EN=\"B\" /></texts>"u8.ToArray(), "no key attribute \"k\"" },
        { "empty text without EN", "<texts><a RU=\"А\" /><b RU=\"\" /></texts>"u8.ToArray(), "no EN text" },
        { "document type", "<!DOCTYPE t [<!ENTITY x \"y\">]><t><a EN=\"&x;\" /></t>"u8.ToArray(), "cannot be parsed as XML" },
    };

    [Theory]
    [MemberData(nameof(BadResources))]
    public void ABadResourceFailsTheLookupAndTheNextLookupTriesAgain(string what, byte[]? content, string reason)
    {
        using var fx = new TableFixture();
        string path = Path.Combine(fx.Folder, "bad.xml");
        if (content != null) File.WriteAllBytes(path, content);
        var table = fx.Table("bad", "ru");

        // Creating the table did not throw. The failure surfaces at the first lookup, and its
        // message names both the reason and the resource.
        var error = Assert.Throws<LocalizationLoadException>(() => table.GetLocalText("a"));
        Assert.Contains(reason, error.Message);
        Assert.Contains("\"bad\"", error.Message);
        Assert.False(table.IsInited, what);
        Assert.Equal(0, table.KeysTotal);
        // An index lookup also retries the load and throws, where a loaded table would return an
        // empty string for a bad index.
        Assert.Throws<LocalizationLoadException>(() => table.GetLocalText(0));

        // The same table object recovers once the file is valid, with no call to Init(true),
        // because a failed load leaves it uninitialised.
        File.WriteAllText(path, "<texts><a EN=\"A\" RU=\"Аа\" /></texts>");
        Assert.Equal("Аа", table.GetLocalText("a"));
        Assert.True(table.IsInited);
    }

    [Fact]
    public void LabelsOfATableThatCannotBeLoadedReportItOnce()
    {
        using var fx = new TableFixture();
        var table = fx.Table("absent");
        // TextLookup.Get turns the load failure into an empty string. The thirty keys all differ,
        // so a single line shows that the report is made per failed table and not per key.
        for (int label = 0; label < 30; label++) Assert.Equal("", TextLookup.Get(table, "key" + label));
        var line = Assert.Single(fx.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("absent.xml", line.Message);

        // The lookups go on trying: once the file is there the texts are.
        fx.Write("absent", "<texts><key3 EN=\"Three\" /></texts>");
        Assert.Equal("Three", TextLookup.Get(table, "key3"));
    }

    [Fact]
    public void AFailedForcedReloadLeavesTheTableUnloaded()
    {
        using var fx = new TableFixture();
        fx.Write("t", Table);
        var table = fx.Table("t", "en");
        Assert.Equal("Hello", table.GetLocalText("hello"));

        // The root element is never closed, so the reload fails. The old entries are dropped
        // rather than kept, which is why the count below is 0.
        fx.Write("t", "<texts>");
        Assert.Throws<LocalizationLoadException>(() => table.Init(true));
        Assert.False(table.IsInited);
        Assert.Equal(0, table.KeysTotal);
    }
}
