using Engine;
using Engine.Scene;
using Engine.UI;
using TarvelTools;

namespace PolicyPopup;

/// <summary>
/// Fills and shows the privacy-policy window: header, main text with a coloured link to the policy
/// document, OK button. The texts come from the table the owner hands in; the device language only
/// decides where the link goes (first in Korean and Japanese, last elsewhere). Fades its
/// transition layer in.
/// </summary>
public class PolicyView : Component
{
    public const string DEFAULT_LANGUAGE_CODE = "EN";

    /// <summary>Normalised device language (see <see cref="DeviceLanguage.Normalize"/>) → code; Korean is here, Chinese is not.</summary>
    protected readonly OrderedDictionary<string, string> _SystemLanguagesToCodes;

    /// <summary>The code chosen at <see cref="Init"/>.</summary>
    public string language = "";

    public PolicyWindow? windowLandscape;
    public PolicyWindow? windowPortrait;

    /// <summary>Called when the user presses OK.</summary>
    public Action? OnUserAcceptsPolicy;

    /// <summary>The layout in use.</summary>
    public PolicyWindow? window;

    /// <summary>The opacity group that fades in.</summary>
    public CanvasGroup? transitionCanvas;

    /// <summary>Seconds the fade-in takes.</summary>
    public float transitionsDuration = 0.4f;

    /// <summary>The device language as a locale tag; null means <see cref="DeviceLanguage.Current"/>.</summary>
    public string? SystemLanguage { get; set; }

    readonly Action _okPressed;

    public PolicyView()
    {
        _SystemLanguagesToCodes = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["en"] = "EN",
            ["ru"] = "RU",
            ["ja"] = "JP",
            ["de"] = "DE",
            ["pt"] = "PT",
            ["ko"] = "KO",
        };
        _okPressed = OkPressed;
    }

    /// <summary>
    /// Picks the layout for the orientation, applies the style, fills the texts from
    /// <paramref name="textSource"/> (the app-wide table when none) with the link to
    /// <paramref name="urlLink"/>, leaves exactly one OK listener and shows the window.
    /// </summary>
    public void Init(PolicyViewOrientation orientation, PolicyViewStyle viewStyle, string urlLink, TarvelTextSource? textSource)
    {
        PolicyWindow? previous = window;
        switch (orientation)
        {
            case PolicyViewOrientation.Landscape: window = windowLandscape; break;
            case PolicyViewOrientation.Portrait: window = windowPortrait; break;
        }
        if (window == null)
        {
            Engine.Services.Log.Error($"PolicyView: no window layout for {orientation}; the policy window cannot be shown.");
            return;
        }
        // Only the chosen layout is shown when a second Init changes the orientation.
        if (previous != null && previous != window) previous.SceneObject.SetActive(false);

        window.ApplyStyle(viewStyle);

        string? tag = DeviceLanguage.Normalize(SystemLanguage ?? DeviceLanguage.Current);
        language = tag != null && _SystemLanguagesToCodes.TryGetValue(tag, out string? code) && code.Length > 0
            ? code
            : DEFAULT_LANGUAGE_CODE;

        if (window.header != null) window.header.text = TextLookup.Get(textSource, TextKeys.PolicyHeader);
        if (window.mainText != null)
            window.mainText.text = ComposeMainText(language, urlLink,
                TextLookup.Get(textSource, TextKeys.PolicyMain), TextLookup.Get(textSource, TextKeys.PolicyLink));
        if (window.okText != null) window.okText.text = TextLookup.Get(textSource, TextKeys.PolicyOk);

        if (window.okButton != null)
        {
            window.okButton.onClick.RemoveAllListeners();
            window.okButton.onClick.AddListener(_okPressed);
        }

        window.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The main text with the link: Korean puts the link first and a blank after it, Japanese the
    /// link first without a blank, every other language the text first, a blank, then the link.
    /// </summary>
    public static string ComposeMainText(string language, string urlLink, string mainText, string policyText)
    {
        string link = "<link=" + urlLink + "><#0099ff>" + policyText + "</color></link>";
        return language switch
        {
            "KO" => link + " " + mainText,
            "JP" => link + mainText,
            _ => mainText + " " + link,
        };
    }

    void OkPressed() => OnUserAcceptsPolicy?.Invoke();

    protected override void Update()
    {
        CanvasGroup? layer = transitionCanvas;
        if (layer == null || layer.alpha >= 1f) return;
        layer.alpha = transitionsDuration > 0f
            ? Math.Clamp(layer.alpha + Time.DeltaTime / transitionsDuration, 0f, 1f)
            : 1f;
        // The window must keep drawing until the fade is done, or it rests on a half-faded picture.
        if (layer.alpha < 1f) Engine.Hosting.Rest.Hold();
    }
}
