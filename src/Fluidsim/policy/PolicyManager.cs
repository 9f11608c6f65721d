using Engine.Input;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using TarvelTools;

namespace PolicyPopup;

/// <summary>
/// The privacy gate: until the policy has been accepted once it shows the policy window and waits;
/// once accepted, now or on an earlier launch, it loads the next scene (the main scene). The
/// acceptance is kept in the preference "PrivacyPolicyAccepted" (1 = accepted). Escape (the phone's
/// back button) quits without accepting.
/// </summary>
public class PolicyManager : Component
{
    public TarvelTextSource? textSource;
    public PolicyView? view;
    public PolicyViewOrientation viewOrientation = PolicyViewOrientation.Portrait;
    /// <summary>Address of the policy document.</summary>
    public string urlLink = "";
    public PolicyTypeStyleEnum typeStyle = PolicyTypeStyleEnum.Dark;
    /// <summary>Kept with the scene's values; the desktop build does not read it.</summary>
    public bool showOnIos;
    public List<PolicyViewStyle> styles = new();

    public const string PREFS_KEY = "PrivacyPolicyAccepted";

    bool? m_isPolicyAccepted;

    /// <summary>
    /// Whether the policy was accepted: read from the preference once, then cached. Setting it writes
    /// the preference (1 or 0) in memory; it reaches storage with the next save of the preferences.
    /// </summary>
    public bool IsPolicyAccepted
    {
        get
        {
            m_isPolicyAccepted ??= Preferences.GetInt(PREFS_KEY, 0) == 1;
            return m_isPolicyAccepted.Value;
        }
        set
        {
            Preferences.SetInt(PREFS_KEY, value ? 1 : 0);
            m_isPolicyAccepted = value;
        }
    }

    protected override void Awake() => TryLoadNextScene();

    protected override void Start() => ShowView(viewOrientation);

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.Escape)) QuitApplication();
    }

    /// <summary>Loads the scene after the active one when the policy is accepted.</summary>
    public void TryLoadNextScene()
    {
        if (!IsPolicyAccepted) return;
        SceneDefinition? active = Scenes.Active;
        int next = (active?.BuildIndex ?? -1) + 1;
        if (Scenes.Get(next) == null)
        {
            Log.Error($"PolicyManager: there is no scene with build index {next} to go on to.");
            return;
        }
        Scenes.Load(next);
    }

    /// <summary>Records the acceptance, saves it at once and goes on to the next scene.</summary>
    public void AcceptPolicy()
    {
        IsPolicyAccepted = true;
        // Saved now: nothing saves the preferences at quit, and an acceptance that is lost would
        // show the window again on the next launch.
        Preferences.Save();
        TryLoadNextScene();
    }

    /// <summary>Quits the app (for a decline button placed in the scene).</summary>
    public void QuitApplication() => App.Quit();

    /// <summary>
    /// Shows the window in the given orientation with the configured style (the first style when
    /// none is of that kind). Without any style the window cannot be shown: the error is logged and
    /// the app quits.
    /// </summary>
    internal void ShowView(PolicyViewOrientation orientation)
    {
        if (styles == null || styles.Count == 0 || view == null)
        {
            Log.Error(view == null
                ? "PolicyManager: no policy view is set; the privacy policy cannot be shown, quitting."
                : "PolicyManager: the style list is empty; the privacy policy cannot be shown, quitting.");
            QuitApplication();
            return;
        }
        PolicyViewStyle style = styles[0];
        foreach (PolicyViewStyle candidate in styles)
        {
            if (candidate != null && candidate.styleType == typeStyle) { style = candidate; break; }
        }
        view.Init(orientation, style, urlLink, textSource);
        view.OnUserAcceptsPolicy = AcceptPolicy;
    }
}
