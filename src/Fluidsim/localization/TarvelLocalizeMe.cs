using Engine.Scene;
using Engine.UI;

namespace TarvelTools;

/// <summary>
/// Puts a localized text on the label of its own node when it starts: the text of the key
/// <see cref="code"/>, or, with substitutes, <see cref="code"/> taken as a template whose
/// placeholders are replaced in list order. A rich-text label wins over a plain one.
/// </summary>
public class TarvelLocalizeMe : Component
{
    /// <summary>The table to ask; none means the app-wide table.</summary>
    public TarvelTextSource? textSource;

    /// <summary>The key to look up; with substitutes, the template text.</summary>
    public string code = "";

    public List<Substitute> substitutes = new();

    bool testedForTextComponent;
    bool hasTextComponent;
    bool isTextPro;
    Text? localizedText;
    RichText? localizedTextPro;

    protected override void Start() => Init();

    /// <summary>Computes the text and puts it on the label (the label search is done once).</summary>
    public void Init()
    {
        string text;
        if (substitutes != null && substitutes.Count > 0)
        {
            text = code ?? "";
            foreach (Substitute substitute in substitutes)
                if (substitute != null) text = substitute.Apply(textSource, text);
        }
        else
        {
            text = TextLookup.Get(textSource, code);
        }
        SetLocalizedText(text);
    }

    void SetLocalizedText(string text)
    {
        if (!testedForTextComponent)
        {
            localizedText = GetComponent<Text>();
            localizedTextPro = GetComponent<RichText>();
            hasTextComponent = localizedText != null || localizedTextPro != null;
            isTextPro = localizedTextPro != null;
            testedForTextComponent = true;
        }
        if (!hasTextComponent) return;
        if (isTextPro) localizedTextPro!.text = text;
        else localizedText!.text = text;
    }

    /// <summary>One placeholder of a template and what replaces it: a key of the table or a special result.</summary>
    [Serializable]
    public class Substitute
    {
        /// <summary>The placeholder text to replace.</summary>
        public string code = "";

        /// <summary>A key of the table, or the name of a registered special result.</summary>
        public string result = "";

        /// <summary>Name → function giving the replacement text; none until the first registration.</summary>
        public static Dictionary<string, Func<string>>? SpecialResults { get; private set; }

        public Substitute() { }

        public Substitute(string code, string result)
        {
            this.code = code;
            this.result = result;
        }

        /// <summary>
        /// Registers the function for the special result <paramref name="match"/>, replaces it when the
        /// name is taken, or removes the registration when <paramref name="funcReplace"/> is none.
        /// </summary>
        public static void RegisterSpecial(string match, Func<string>? funcReplace)
        {
            ArgumentNullException.ThrowIfNull(match);
            SpecialResults ??= new Dictionary<string, Func<string>>(StringComparer.Ordinal);
            if (funcReplace != null) SpecialResults[match] = funcReplace;
            else SpecialResults.Remove(match);
        }

        /// <summary>
        /// Replaces every occurrence of the placeholder in <paramref name="input"/> (exact, case-sensitive)
        /// by the special result's text, or else by the lookup of <see cref="result"/>. An empty or
        /// blank placeholder leaves the input as it is.
        /// </summary>
        public string Apply(TarvelTextSource? textSource, string input)
        {
            if (string.IsNullOrWhiteSpace(code)) return input;
            string replacement = SpecialResults != null && result != null && SpecialResults.TryGetValue(result, out Func<string>? special)
                ? special() ?? ""
                : TextLookup.Get(textSource, result);
            return input.Replace(code, replacement, StringComparison.Ordinal);
        }
    }
}
