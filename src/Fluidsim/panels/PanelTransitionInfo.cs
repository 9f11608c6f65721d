namespace Tarvel.PanelSystem;

/// <summary>A request to move to another panel. A value: copied, never shared.</summary>
public readonly record struct PanelTransitionInfo
{
    /// <summary>No request: (None, Consistent, not instant). Equal to <c>default</c>.</summary>
    public static readonly PanelTransitionInfo Empty = new(PanelType.None, PanelTransitionType.Consistent, false);

    public PanelTransitionInfo(PanelType nextPanel, PanelTransitionType transitionType, bool instantly)
    {
        NextPanel = nextPanel;
        TransitionType = transitionType;
        Instantly = instantly;
    }

    /// <summary>The requested panel.</summary>
    public PanelType NextPanel { get; }
    public PanelTransitionType TransitionType { get; }
    /// <summary>Skip the show and hide animations.</summary>
    public bool Instantly { get; }
}
