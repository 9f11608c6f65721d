using System.Diagnostics.CodeAnalysis;
using Engine.Scene;
using Engine.Services;

namespace Tarvel.PanelSystem;

/// <summary>
/// Owns every panel of the scene and the list of open ones (bottom first, the active panel last).
/// Every frame it advances each open panel and carries out at most one pending transition: either one
/// asked for through <see cref="TryShow"/>, or the request the active panel keeps in its own
/// <see cref="Panel.NextPanelInfo"/>.
/// </summary>
/// <remarks>
/// Panel callbacks run synchronously and can take panels off the open list while it is walked, so
/// every walk that may hide a panel goes from the end of the list towards its start, over a copy of
/// the list kept in a reused buffer.
/// </remarks>
public class PanelManager : Component
{
    readonly Dictionary<PanelType, Panel> _panelsDictionary = new();
    readonly Dictionary<Panel, PanelFriendlyAdjuster> Adjusters = new();

    /// <summary>The panel <see cref="ShowLoading"/> opens. Scene data.</summary>
    public PanelType startPanelType;

    /// <summary>Every panel of the scene, each once, at most one per type. Scene data.</summary>
    public Panel[] allPanels = Array.Empty<Panel>();

    bool hasNextPanel;
    readonly List<Panel> openedPanels = new();
    Panel? activePanel;
    bool hasActivePanel;
    Panel? nextPanel;
    PanelTransitionInfo nextPanelInfo = PanelTransitionInfo.Empty;
    bool inited;
    bool _panelsDictionaryWasInited;

    readonly List<Panel> _processingWalk = new();
    readonly List<Panel> _transitionWalk = new();
    Action<Panel>? _openHandler;
    Action<Panel>? _hideHandler;

    // Read-only views for the app's tools and tests.
    internal IReadOnlyList<Panel> OpenedPanels => openedPanels;
    internal Panel? ActivePanel => hasActivePanel ? activePanel : null;
    internal bool TransitionPending => hasNextPanel;
    internal PanelFriendlyAdjuster? AdjusterOf(Panel panel) => Adjusters.TryGetValue(panel, out var a) ? a : null;

    Dictionary<PanelType, Panel> PanelsDictionary
    {
        get
        {
            if (_panelsDictionaryWasInited) return _panelsDictionary;
            if (!inited) Initialization();
            foreach (var panel in allPanels)
                if (panel.PanelType != PanelType.None) _panelsDictionary.TryAdd(panel.PanelType, panel);
            _panelsDictionaryWasInited = true;
            return _panelsDictionary;
        }
    }

    protected override void Awake()
    {
        if (!inited) Initialization();
    }

    protected override void OnDestroy()
    {
        foreach (var panel in Adjusters.Keys)
        {
            panel.OnOpen -= _openHandler;
            panel.OnHide -= _hideHandler;
        }
    }

    // ---- public operations ----

    /// <summary>
    /// Asks for a transition to the panel of <paramref name="nextType"/>; the per-frame processing
    /// carries it out. Refused while a transition is pending, for the active panel's own type and for
    /// a type without a panel.
    /// </summary>
    public bool TryShow(PanelType nextType, PanelTransitionType transitionType, bool instantly)
    {
        if (hasNextPanel) return false;
        if (openedPanels.Count > 0 && hasActivePanel && activePanel!.PanelType == nextType) return false;
        if (!TryGetValue(nextType, out var panel)) return false;

        nextPanelInfo = new PanelTransitionInfo(nextType, transitionType, instantly);
        nextPanel = panel;
        hasNextPanel = true;
        return true;
    }

    /// <summary>Hides the active panel, if there is one.</summary>
    public void HideCurrentPanel(bool instantly)
    {
        if (hasActivePanel) activePanel!.Hide(instantly);
    }

    /// <summary>Opens the start panel at once and hides every other panel at once, in list order.</summary>
    public void ShowLoading()
    {
        if (!TryGetValue(startPanelType, out var start)) return;
        Push(start);
        start.Show(true);
        foreach (var panel in allPanels)
            if (panel != start) panel.Hide(true);
    }

    // ---- set-up ----

    void Initialization()
    {
        allPanels ??= Array.Empty<Panel>();
        CheckConfiguration();
        _openHandler ??= OpenHandler;
        _hideHandler ??= HideHandler;
        foreach (var panel in allPanels)
        {
            var adjuster = new PanelFriendlyAdjuster();
            panel.OnOpen += _openHandler;
            panel.OnHide += _hideHandler;
            panel.Init(adjuster);
            Adjusters[panel] = adjuster;
        }
        inited = true;
    }

    /// <summary>
    /// A broken panel list (a hole, a panel listed twice, two panels of one type) is reported with one
    /// error line and stops the set-up, before any panel has been touched.
    /// </summary>
    void CheckConfiguration()
    {
        for (int i = 0; i < allPanels.Length; i++)
        {
            var panel = allPanels[i];
            if (panel == null)
                ConfigurationError($"PanelManager '{Name}': allPanels[{i}] is empty.");
            for (int j = 0; j < i; j++)
            {
                var other = allPanels[j];
                if (ReferenceEquals(other, panel))
                    ConfigurationError($"PanelManager '{Name}': panel '{panel!.Name}' of type {panel.PanelType} is listed twice in allPanels (entries {j} and {i}).");
                if (panel!.PanelType != PanelType.None && other.PanelType == panel.PanelType)
                    ConfigurationError($"PanelManager '{Name}': a second panel of type {panel.PanelType}: '{panel.Name}' (entry {i}); the first is '{other.Name}' (entry {j}).");
            }
        }
    }

    static void ConfigurationError(string message)
    {
        Log.Error(message);
        throw new InvalidOperationException(message);
    }

    // ---- frame ----

    protected override void Update()
    {
        if (openedPanels.Count == 0) return;

        Snapshot(_processingWalk);
        for (int i = _processingWalk.Count - 1; i >= 0; i--)
        {
            var panel = _processingWalk[i];
            if (openedPanels.Contains(panel)) panel.Processing();
        }
        _processingWalk.Clear();

        ProcessTransition();
        HideCoveredPanels();
    }

    /// <summary>
    /// An open panel whose covering panels are all fully shown (faded in) draws nothing; it shows
    /// again as soon as one of them starts hiding, so the screens cross over.
    /// </summary>
    void HideCoveredPanels()
    {
        for (int i = 0; i < openedPanels.Count; i++)
        {
            var panel = openedPanels[i];
            bool hidden = false;
            if (Adjusters.TryGetValue(panel, out var adjuster) && adjuster.Overlap)
            {
                hidden = true;
                var covers = adjuster.OverlapPanels;
                for (int j = 0; j < covers.Count && hidden; j++)
                    hidden = TryGetValue(covers[j], out var cover) && cover.FullyShown;
            }
            panel.SetHiddenUnderCover(hidden);
        }
    }

    bool HasNextPanel()
    {
        // The active panel is consulted only while the manager has no request of its own, so a
        // TryShow request wins. The panel's record stays as it is: it goes when the panel is hidden
        // or covered by the panel it asked for.
        if (nextPanelInfo.NextPanel == PanelType.None && hasActivePanel)
            nextPanelInfo = activePanel!.NextPanelInfo;

        if (hasNextPanel) return true;

        if (TryGetValue(nextPanelInfo.NextPanel, out nextPanel)) return true;
        nextPanel = null;
        nextPanelInfo = PanelTransitionInfo.Empty;
        return false;
    }

    void ProcessTransition()
    {
        if (!HasNextPanel()) return;
        hasNextPanel = true;
        if (openedPanels.Contains(nextPanel!)) ProcessTransitionToOpenedPanel();
        else ProcessTransitionToHiddenPanel();
    }

    /// <summary>The requested panel is open already: close everything above it, whatever the transition type.</summary>
    void ProcessTransitionToOpenedPanel()
    {
        Snapshot(_transitionWalk);
        for (int i = _transitionWalk.Count - 1; i >= 0; i--)
        {
            var panel = _transitionWalk[i];
            if (panel == nextPanel) break;
            if (openedPanels.Contains(panel)) panel.Hide(nextPanelInfo.Instantly);
        }
        _transitionWalk.Clear();

        hasNextPanel = false;
        nextPanelInfo = PanelTransitionInfo.Empty;
    }

    void ProcessTransitionToHiddenPanel()
    {
        var target = nextPanel!;
        var kind = nextPanelInfo.TransitionType;
        bool allHidden = false;

        if (kind != PanelTransitionType.Overlap)
        {
            if (openedPanels.Count == 0)
                allHidden = true;
            else
            {
                allHidden = true;
                Snapshot(_transitionWalk);
                for (int i = _transitionWalk.Count - 1; i >= 0; i--)
                {
                    var panel = _transitionWalk[i];
                    if (!openedPanels.Contains(panel)) continue;   // already gone: hidden by an earlier call
                    panel.Hide(nextPanelInfo.Instantly);
                    if (panel.State != PanelState.Hidden) allHidden = false;
                }
                _transitionWalk.Clear();
            }
            if (!allHidden && kind == PanelTransitionType.Consistent) return;
        }

        target.Show(nextPanelInfo.Instantly);
        target.Processing();

        if (allHidden) openedPanels.Clear();
        if (kind == PanelTransitionType.Overlap) OverlapOpenedPanels(target, true);

        if (allHidden || kind == PanelTransitionType.Overlap)
        {
            Push(target);
            hasNextPanel = false;
            nextPanel = null;
            nextPanelInfo = PanelTransitionInfo.Empty;
        }
        // Otherwise a parallel transition waits for the old panels to finish hiding; the next panel
        // keeps being advanced by the Processing call above until then.
    }

    // ---- open list and covering ----

    bool TryGetValue(PanelType type, [NotNullWhen(true)] out Panel? panel)
    {
        panel = null;
        if (type == PanelType.None) return false;
        return PanelsDictionary.TryGetValue(type, out panel);
    }

    void Push(Panel panel)
    {
        if (openedPanels.Contains(panel)) return;
        openedPanels.Add(panel);
        hasActivePanel = true;
        activePanel = panel;
    }

    void Hide(Panel panel, bool instantly)
    {
        bool wasActive = hasActivePanel && activePanel == panel;
        openedPanels.Remove(panel);
        panel.Hide(instantly);
        if (!wasActive) return;
        hasActivePanel = openedPanels.Count > 0;
        activePanel = hasActivePanel ? openedPanels[^1] : null;
    }

    void SetOverlap(Panel coveredPanel, PanelType overlapType, bool value)
    {
        if (Adjusters.TryGetValue(coveredPanel, out var adjuster)) adjuster.SetOverlap(overlapType, value);
    }

    void OverlapOpenedPanels(Panel overlapPanel, bool value)
    {
        var overlapType = overlapPanel.PanelType;
        for (int i = 0; i < openedPanels.Count; i++)
        {
            var panel = openedPanels[i];
            if (panel.PanelType != overlapType) SetOverlap(panel, overlapType, value);
        }
    }

    /// <summary>A panel shown directly by a screen, not by a transition, lies over the open panels.</summary>
    void OpenHandler(Panel openingPanel)
    {
        if (openingPanel == nextPanel) return;
        OverlapOpenedPanels(openingPanel, true);
        Push(openingPanel);
    }

    /// <summary>A fully hidden panel stops covering the others and leaves the open list.</summary>
    void HideHandler(Panel hidingPanel)
    {
        hidingPanel.SetHiddenUnderCover(false);
        OverlapOpenedPanels(hidingPanel, false);
        Hide(hidingPanel, true);

        // A hidden panel is covered by nothing. A panel that hides while others still lie over it
        // (the menu under a fading mode screen) would otherwise keep them listed after they have
        // gone, and the next time one of them is laid over it the change would go unnoticed, so its
        // request for that panel would never be cleared and would reopen it.
        if (Adjusters.TryGetValue(hidingPanel, out var own) && own.Overlap) own.ClearAll();
    }

    void Snapshot(List<Panel> buffer)
    {
        buffer.Clear();
        buffer.AddRange(openedPanels);
    }
}
