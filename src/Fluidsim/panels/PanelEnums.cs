namespace Tarvel.PanelSystem;

/// <summary>The screens of the app. <see cref="None"/> is never registered and never a transition target.</summary>
public enum PanelType
{
    None = 0,
    Menu = 1,
    Game = 2,
    Loading = 3,
    Shop = 4,
    ChooseMode = 5,
    ChooseColor = 6,
    OpenElement = 7,
}

/// <summary>Where a panel is in its show / hide cycle.</summary>
public enum PanelState
{
    /// <summary>Never shown or hidden yet.</summary>
    None = 0,
    /// <summary>Fully hidden; the panel's node is inactive.</summary>
    Hidden = 1,
    HidingProcess = 2,
    Shown = 3,
    ShowProcess = 4,
}

/// <summary>How the manager moves from the open panels to the requested one.</summary>
public enum PanelTransitionType
{
    /// <summary>Hide every open panel, wait until all are hidden, then show the next one.</summary>
    Consistent = 0,
    /// <summary>Start hiding the open panels and start showing the next one in the same frame.</summary>
    Parallel = 1,
    /// <summary>Keep the open panels and show the next one over them.</summary>
    Overlap = 2,
}
