using Engine.Scene;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>
/// Base of every full-screen page. A panel sits on the root node of its screen; the
/// <see cref="PanelManager"/> shows, hides and advances it. Screens animate themselves by overriding
/// the virtual hooks and ask for the next screen through <see cref="SetNext"/>; the manager picks the
/// request up from the active panel.
/// </summary>
/// <remarks>
/// The base knows nothing about how a screen looks: opacity, slides and tweens belong to the
/// subclasses, which report through <see cref="ShowProcess"/> / <see cref="HideProcess"/> when their
/// animation has ended.
/// </remarks>
public abstract class Panel : Component
{
    /// <summary>Which screen this is. Scene data; code never changes it.</summary>
    public PanelType type;

    PanelFriendlyAdjuster? adjuster;
    CanvasGroup? _coverGroup;
    Action<PanelType, bool>? _changeOverlap;
    Action? _clearOverlap;

    /// <summary>Where the panel is in its show / hide cycle; only the panel itself changes it.</summary>
    public PanelState State { get; private set; } = PanelState.None;

    /// <summary>This panel's own request for the next transition; <see cref="PanelTransitionInfo.Empty"/> when it has none.</summary>
    public PanelTransitionInfo NextPanelInfo { get; protected set; } = PanelTransitionInfo.Empty;

    /// <summary>Raised with the panel at the start of every show that takes effect.</summary>
    public event Action<Panel>? OnOpen;

    /// <summary>Raised with the panel once it is fully hidden.</summary>
    public event Action<Panel>? OnHide;

    public PanelType PanelType => type;

    /// <summary>Whether another panel currently lies over this one.</summary>
    protected bool IsCovered => adjuster != null && adjuster.Overlap;

    // ---- the hooks screens override (kept in this order) ----

    /// <summary>Screen set-up, run once by the manager after the adjuster is attached (also while hidden).</summary>
    protected virtual void Init() { }

    /// <summary>
    /// A panel of <paramref name="panelType"/> started (<paramref name="overlap"/> true) or stopped
    /// covering this one. A panel now lying on top that is the one this panel asked for has served the
    /// request, so the request is dropped.
    /// </summary>
    protected virtual void ChangeOverlapHandler(PanelType panelType, bool overlap)
    {
        if (overlap && panelType == NextPanelInfo.NextPanel) NextPanelInfo = PanelTransitionInfo.Empty;
    }

    /// <summary>The last covering panel has gone.</summary>
    protected virtual void ClearOverlapHandler() { }

    /// <summary>Once per frame while fully shown.</summary>
    protected virtual void UpdateProcessing() { }

    protected virtual void BeginShowProcess() { }

    protected virtual void BeginHideProcess() { }

    /// <summary>Jump to the end of the show animation.</summary>
    protected virtual void InstantlyShow() { }

    /// <summary>Polled every frame while showing; report true when the show animation has ended.</summary>
    protected virtual void ShowProcess(out bool panelIsShownToEnd) => panelIsShownToEnd = true;

    /// <summary>Polled every frame while hiding; report true when the hide animation has ended.</summary>
    protected virtual void HideProcess(out bool panelIsHiddenToEnd) => panelIsHiddenToEnd = true;

    // ---- operations ----

    /// <summary>Attaches the overlap bookkeeping the manager keeps for this panel, then runs the screen's <see cref="Init()"/>.</summary>
    public void Init(PanelFriendlyAdjuster friendlyAdjuster)
    {
        ArgumentNullException.ThrowIfNull(friendlyAdjuster);
        if (adjuster != null)
        {
            adjuster.OnChangeOverlap -= _changeOverlap;
            adjuster.OnClearOverlap -= _clearOverlap;
        }
        adjuster = friendlyAdjuster;
        _changeOverlap ??= ChangeOverlapHandler;
        _clearOverlap ??= ClearOverlapHandler;
        adjuster.OnChangeOverlap += _changeOverlap;
        adjuster.OnClearOverlap += _clearOverlap;
        Init();
    }

    /// <summary>
    /// Shows the panel, animated or at once. Does nothing when it is shown already, or when it is
    /// showing and <paramref name="instantly"/> is false.
    /// </summary>
    public void Show(bool instantly)
    {
        if (State == PanelState.Shown) return;
        if (State == PanelState.ShowProcess && !instantly) return;

        OnOpen?.Invoke(this);
        SceneObject.SetActive(true);
        if (instantly)
        {
            if (State != PanelState.ShowProcess) BeginShowProcess();
            State = PanelState.Shown;
            InstantlyShow();
        }
        else
        {
            BeginShowProcess();
            State = PanelState.ShowProcess;
        }
    }

    /// <summary>
    /// Hides the panel, animated or at once. Does nothing when it is hidden already, or when it is
    /// hiding and <paramref name="instantly"/> is false. A panel that was never shown has no show to
    /// undo, so its hide animation is not started.
    /// </summary>
    public void Hide(bool instantly)
    {
        if (State == PanelState.Hidden) return;
        if (State == PanelState.HidingProcess && !instantly) return;

        if (instantly)
        {
            if (State != PanelState.None && State != PanelState.HidingProcess) BeginHideProcess();
            InstantlyHide();
        }
        else
        {
            if (State != PanelState.None) BeginHideProcess();
            State = PanelState.HidingProcess;
        }
    }

    /// <summary>Advances the show or hide animation; called by the manager once per frame for every open panel.</summary>
    public void Processing()
    {
        switch (State)
        {
            case PanelState.ShowProcess:
                ShowProcess(out bool shown);
                if (shown && State == PanelState.ShowProcess) State = PanelState.Shown;
                break;
            case PanelState.Shown:
                UpdateProcessing();
                break;
            case PanelState.HidingProcess:
                HideProcess(out bool hidden);
                if (hidden && State == PanelState.HidingProcess) InstantlyHide();
                break;
        }
    }

    /// <summary>
    /// Shown and at full opacity: its show animation (which may outlast <see cref="PanelState.Shown"/>,
    /// as a fade-in does) has ended, so what lies under it cannot be seen.
    /// </summary>
    public bool FullyShown
    {
        get
        {
            if (State != PanelState.Shown) return false;
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && g != _coverGroup && g.alpha < 1f) return false;
            return true;
        }
    }

    /// <summary>Whether the panel's content is hidden because panels laid over it are fully shown.</summary>
    public bool HiddenUnderCover => _coverGroup != null && _coverGroup.alpha == 0f;

    /// <summary>
    /// Hides (or shows again) everything the panel draws, through an opacity group of its own on its
    /// root, so that nothing of it shows through the panel laid over it and none of it takes taps.
    /// The screen's own fades keep working on their own groups. Called by the manager.
    /// </summary>
    internal void SetHiddenUnderCover(bool hidden)
    {
        if (_coverGroup == null)
        {
            if (!hidden) return;
            _coverGroup = SceneObject.AddComponent<CanvasGroup>();
        }
        _coverGroup.alpha = hidden ? 0f : 1f;
        _coverGroup.blocksRaycasts = !hidden;
        _coverGroup.interactable = !hidden;
    }

    /// <summary>Records this panel's request for the next transition.</summary>
    protected void SetNext(PanelType nextPanel, PanelTransitionType transitionType, bool instantly) =>
        NextPanelInfo = new PanelTransitionInfo(nextPanel, transitionType, instantly);

    void InstantlyHide()
    {
        // A hidden panel has nothing left to ask for.
        State = PanelState.Hidden;
        NextPanelInfo = PanelTransitionInfo.Empty;
        SceneObject.SetActive(false);
        OnHide?.Invoke(this);
    }
}
