namespace Tarvel.PanelSystem;

/// <summary>
/// Which other panels currently cover one panel. The manager keeps one per panel and tells it when a
/// panel is laid over its owner or goes away; the owner listens to the two events.
/// </summary>
public sealed class PanelFriendlyAdjuster
{
    readonly List<PanelType> _overlapPanels = new();

    /// <summary>The types of the covering panels, in the order they arrived, without duplicates.</summary>
    public IReadOnlyList<PanelType> OverlapPanels => _overlapPanels;

    /// <summary>Raised with (type, true) when a panel starts covering the owner, (type, false) when it stops.</summary>
    public event Action<PanelType, bool>? OnChangeOverlap;

    /// <summary>Raised when the last covering panel has gone.</summary>
    public event Action? OnClearOverlap;

    /// <summary>Whether at least one panel covers the owner.</summary>
    public bool Overlap => _overlapPanels.Count > 0;

    /// <summary>
    /// Adds (<paramref name="value"/> true) or removes a covering type. A call that would not change the
    /// list raises nothing.
    /// </summary>
    public void SetOverlap(PanelType panelType, bool value)
    {
        bool listed = _overlapPanels.Contains(panelType);
        if (value == listed) return;
        if (value) _overlapPanels.Add(panelType);
        else _overlapPanels.Remove(panelType);

        OnChangeOverlap?.Invoke(panelType, value);
        if (_overlapPanels.Count == 0) OnClearOverlap?.Invoke();
    }

    /// <summary>Forgets every covering panel and raises <see cref="OnClearOverlap"/> (no per-type events).</summary>
    public void ClearAll()
    {
        _overlapPanels.Clear();
        OnClearOverlap?.Invoke();
    }
}
