using Engine.Scene;
using Engine.UI;

namespace TarvelTools;

/// <summary>A label and the key of its text in the app-wide table.</summary>
[Serializable]
public abstract class Localized
{
    public string key = "";

    /// <summary>Sets the label's text from the app-wide table.</summary>
    public abstract void Localize();
}

/// <summary>A plain label and its key.</summary>
[Serializable]
public class LocalizedText : Localized
{
    public Text? text;

    public override void Localize()
    {
        if (text != null) text.text = TextLookup.Get(null, key);
    }
}

/// <summary>A rich-text label and its key.</summary>
[Serializable]
public class LocalizedTextMP : Localized
{
    public RichText? text;

    public override void Localize()
    {
        if (text != null) text.text = TextLookup.Get(null, key);
    }
}

/// <summary>Fills lists of labels from the app-wide table when it starts: the plain ones, then the rich-text ones.</summary>
public class GUILocalizationTool : Component
{
    public LocalizedText[] localizedTexts = [];
    public LocalizedTextMP[] localizedTextMPs = [];

    protected override void Start() => Localize();

    void Localize()
    {
        if (localizedTexts != null)
            foreach (LocalizedText item in localizedTexts) item?.Localize();
        if (localizedTextMPs != null)
            foreach (LocalizedTextMP item in localizedTextMPs) item?.Localize();
    }
}
