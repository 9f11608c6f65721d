using System.Text;
using System.Xml;
using Engine.Scene;
using Engine.Services;

namespace TarvelTools;

/// <summary>
/// A localized text table: loads an XML text resource, picks one language and maps composite keys
/// to that language's texts. Loading happens on the first lookup (or on <see cref="Init"/>).
/// The table works the same whether or not its component is attached to a scene object.
/// </summary>
public class TarvelTextSource : Component
{
    public const string DEFAULT_LANGUAGE_CODE = "EN";

    /// <summary>Normalised device language (see <see cref="DeviceLanguage.Normalize"/>) → table code.</summary>
    protected readonly OrderedDictionary<string, string> _SystemLanguagesToCodes;

    protected OrderedDictionary<Key, string> dictionary = new(Key.EqualityComparer.Instance);

    /// <summary>Name of the text resource holding the table (a file under the app's assets).</summary>
    public string resource = "";

    /// <summary>Names of the extra key attributes, filled by loading.</summary>
    public List<string> extraKeys = new();

    /// <summary>Language codes the resource provides, filled by loading.</summary>
    public List<string> languageCodes = new();

    /// <summary>The current language code.</summary>
    public string language = "";

    /// <summary>Take the language from the device's system language at every load.</summary>
    public bool runtimeLanguageDefinition = true;

    protected bool inited;

    /// <summary>
    /// The device language this table maps (a locale tag); null means <see cref="DeviceLanguage.Current"/>.
    /// </summary>
    public string? SystemLanguage { get; set; }

    /// <summary>
    /// Folder the resource is looked up in; null means the app's assets folder next to the executable.
    /// </summary>
    public string? ResourceFolder { get; set; }

    public TarvelTextSource()
    {
        _SystemLanguagesToCodes = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["en"] = "EN",
            ["ru"] = "RU",
            ["zh-Hans"] = "CN",
            // The table has one Chinese column: traditional-script regions read it rather than English.
            ["zh-Hant"] = "CN",
            ["ja"] = "JP",
            ["de"] = "DE",
            ["pt"] = "PT",
        };
    }

    /// <summary>Number of entries; 0 while nothing is loaded. Does not load the table.</summary>
    public int KeysTotal => dictionary.Count;

    /// <summary>Whether the table is loaded.</summary>
    public bool IsInited => inited;

    /// <summary>The six language codes a table can have as columns.</summary>
    public static IReadOnlyList<string> KnownLanguageCodes { get; } = ["EN", "RU", "CN", "JP", "DE", "PT"];

    static bool IsKnownCode(string name)
    {
        foreach (string code in KnownLanguageCodes)
            if (code == name) return true;
        return false;
    }

    /// <summary>
    /// Loads the table. Does nothing when it is already loaded and <paramref name="forced"/> is false.
    /// A resource that cannot be read or parsed throws <see cref="LocalizationLoadException"/> and
    /// leaves the table unloaded, so the next lookup tries again.
    /// </summary>
    public void Init(bool forced)
    {
        if (inited && !forced) return;

        if (runtimeLanguageDefinition)
        {
            string? tag = DeviceLanguage.Normalize(SystemLanguage ?? DeviceLanguage.Current);
            language = tag != null && _SystemLanguagesToCodes.TryGetValue(tag, out string? code)
                ? code
                : DEFAULT_LANGUAGE_CODE;
        }

        inited = false;
        dictionary = new OrderedDictionary<Key, string>(Key.EqualityComparer.Instance);

        string path = ResolveResourcePath();
        XmlElement root = ReadDocument(path);

        XmlElement columns = FirstChildElement(root)
            ?? throw Failure(path, "the root element has no child element to take the columns from");
        var codes = new List<string>();
        var extras = new List<string>();
        foreach (XmlAttribute attribute in columns.Attributes)
        {
            if (IsKnownCode(attribute.Name)) codes.Add(attribute.Name);
            else extras.Add(attribute.Name);
        }
        languageCodes = codes;
        extraKeys = extras;

        if (string.IsNullOrEmpty(language) || !codes.Contains(language))
            language = DEFAULT_LANGUAGE_CODE;

        var selected = new List<XmlElement>();
        for (XmlNode? node = root.FirstChild; node != null; node = node.NextSibling)
            if (node is XmlElement element && element.HasAttribute(language))
                selected.Add(element);

        var entries = new OrderedDictionary<Key, string>(selected.Count, Key.EqualityComparer.Instance);
        foreach (XmlElement element in selected)
        {
            var components = new List<string>(1 + extras.Count) { element.Name };
            foreach (string extra in extras)
            {
                XmlAttribute attribute = element.GetAttributeNode(extra)
                    ?? throw Failure(path, $"entry <{element.Name}> has no key attribute \"{extra}\"");
                components.Add(MarkupForm(attribute.Value));
            }

            string text = MarkupForm(element.GetAttribute(language));
            if (text.Length == 0)
            {
                XmlAttribute fallback = element.GetAttributeNode(DEFAULT_LANGUAGE_CODE)
                    ?? throw Failure(path, $"entry <{element.Name}> has an empty {language} text and no {DEFAULT_LANGUAGE_CODE} text to fall back to");
                text = MarkupForm(fallback.Value);
            }

            var key = new Key(components);
            if (!entries.TryAdd(key, text))
                Log.Info(InUserLanguage("В словаре локализации есть дубликаты! Они будут пропущены.",
                    "The text table has duplicate keys! They are skipped."));
        }

        dictionary = entries;
        inited = true;
    }

    /// <summary>
    /// Switches to another language and reloads. With <see cref="runtimeLanguageDefinition"/> on, the
    /// reload takes the system language again, so the change only sticks when that flag is off.
    /// </summary>
    public void ChangeLanguage(string other)
    {
        if (!languageCodes.Contains(other))
            Log.Info(InUserLanguage("Язык сменён на неизвестый, будет использован язык по умолчанию.",
                "The language was changed to an unknown one; the default language is used."));
        inited = false;
        language = other;
        Init(false);
    }

    /// <summary>
    /// The text of [<paramref name="key"/>] or, with further keys, of [key, moreKeys...];
    /// empty text (and an error line) for a key the table lacks.
    /// </summary>
    public string GetLocalText(string key, params string[] moreKeys)
    {
        Init(false);
        if (moreKeys.Length == 0) return GetLocalText(new Key(key));
        var components = new List<string>(1 + moreKeys.Length) { key };
        components.AddRange(moreKeys);
        return GetLocalText(new Key(components));
    }

    /// <summary>The text of the <paramref name="index"/>-th entry in loading order, or empty text.</summary>
    public string GetLocalText(int index)
    {
        Init(false);
        if (index < 0 || index >= KeysTotal) return "";
        return dictionary.GetAt(index).Value;
    }

    string GetLocalText(Key key)
    {
        if (dictionary.TryGetValue(key, out string? text)) return text;
        // Once per key: a label looks its text up again on every rebuild.
        if (_reportedMissing.Add(key))
            Log.Error(InUserLanguage("Не найден ключ локализации: ", "Text table key not found: ") + key);
        return "";
    }

    readonly HashSet<Key> _reportedMissing = new(Key.EqualityComparer.Instance);

    // The table's messages are for the one reading the interface: Russian to a Russian reader, English to everyone else.
    string InUserLanguage(string russian, string english) => language == "RU" ? russian : english;

    string ResolveResourcePath()
    {
        if (string.IsNullOrWhiteSpace(resource))
            throw new LocalizationLoadException(resource, "", "no resource name is set");
        string folder = ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");
        string name = Path.HasExtension(resource) ? resource : resource + ".xml";
        return Path.Combine(folder, name);
    }

    XmlElement ReadDocument(string path)
    {
        string xml;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            xml = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, "it cannot be read: " + e.Message, e);
        }
        catch (DecoderFallbackException e)
        {
            throw Failure(path, "it is not UTF-8 text", e);
        }
        if (xml.Contains('\0')) throw Failure(path, "it is not text");

        var document = new XmlDocument { XmlResolver = null };
        try
        {
            // Attribute values are read without whitespace normalisation, so a line break written
            // inside a text stays a line break. DTDs are refused: the table never needs one.
            using var text = new StringReader(xml);
            using var reader = new XmlTextReader(text)
            {
                Normalization = false,
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                WhitespaceHandling = WhitespaceHandling.None,
            };
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw Failure(path, "it cannot be parsed as XML: " + e.Message, e);
        }
        return document.DocumentElement ?? throw Failure(path, "it has no root element");
    }

    static XmlElement? FirstChildElement(XmlElement root)
    {
        for (XmlNode? node = root.FirstChild; node != null; node = node.NextSibling)
            if (node is XmlElement element) return element;
        return null;
    }

    LocalizationLoadException Failure(string path, string reason, Exception? inner = null)
        => new(resource, path, reason, inner);

    /// <summary>
    /// An attribute value as it is written in markup: ampersand, less-than and greater-than become
    /// their entity references, every other character stays as it is.
    /// </summary>
    internal static string MarkupForm(string value)
    {
        if (value.AsSpan().IndexOfAny('&', '<', '>') < 0) return value;
        var sb = new StringBuilder(value.Length + 8);
        foreach (char c in value)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A composite key: the entry's element name, then the values of its extra key attributes.
    /// </summary>
    public sealed class Key
    {
        internal readonly List<string>? _allKeys;

        public Key(string key) => _allKeys = new List<string>(1) { key };

        public Key(IEnumerable<string>? keys) => _allKeys = keys == null ? null : new List<string>(keys);

        public static implicit operator Key(string key) => new(key);

        public static implicit operator Key(List<string>? keys) => new(keys);

        /// <summary>A copy of the components (the key itself stays unchanged); null for a key without a list.</summary>
        public static implicit operator List<string>?(Key? key) => key?._allKeys == null ? null : new List<string>(key._allKeys);

        public override string ToString()
        {
            if (_allKeys == null || _allKeys.Count == 0) return "";
            var sb = new StringBuilder();
            sb.Append('[').Append(_allKeys[0]).Append(']');
            for (int i = 1; i < _allKeys.Count; i++) sb.Append(", ").Append(_allKeys[i]);
            return sb.ToString();
        }

        /// <summary>Exact, position-by-position comparison of the components.</summary>
        public sealed class EqualityComparer : IEqualityComparer<Key>
        {
            public static readonly EqualityComparer Instance = new();

            public bool Equals(Key? x, Key? y)
            {
                List<string>? a = x?._allKeys, b = y?._allKeys;
                if (a == null || b == null || a.Count != b.Count) return false;
                for (int i = 0; i < a.Count; i++)
                    if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
                return true;
            }

            public int GetHashCode(Key key)
            {
                int hash = 19;
                if (key._allKeys == null) return hash;
                unchecked
                {
                    foreach (string component in key._allKeys)
                        hash = hash * 31 + (component == null ? 0 : StringComparer.Ordinal.GetHashCode(component));
                }
                return hash;
            }
        }
    }
}

/// <summary>A text resource that could not be loaded as a text table.</summary>
public sealed class LocalizationLoadException : Exception
{
    public string Resource { get; }
    public string ResourcePath { get; }

    public LocalizationLoadException(string resource, string path, string reason, Exception? inner = null)
        : base($"Text resource \"{resource}\" ({(path.Length == 0 ? "no path" : path)}) cannot be loaded: {reason}", inner)
    {
        Resource = resource;
        ResourcePath = path;
        Reason = reason;
    }

    /// <summary>What is wrong with the resource, without the resource's name.</summary>
    public string Reason { get; }
}
