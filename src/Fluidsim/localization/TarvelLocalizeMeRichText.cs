using Engine.Scene;
using Engine.UI;

namespace TarvelTools;

/// <summary>Puts the text of one key on a given rich-text label when it starts.</summary>
public class TarvelLocalizeMeRichText : Component
{
    /// <summary>The table to ask; none means the app-wide table.</summary>
    public TarvelTextSource? textSource;

    /// <summary>The label to fill.</summary>
    public RichText? text;

    /// <summary>The key.</summary>
    public string code = "";

    protected override void Start()
    {
        if (text != null) text.text = TextLookup.Get(textSource, code);
    }
}
