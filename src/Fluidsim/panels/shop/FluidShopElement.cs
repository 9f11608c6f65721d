using Engine.Scene;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>One cell of a catalogue grid: the entry's icon, a lock marker while it is locked, and a tap target.</summary>
public class FluidShopElement : Component
{
    /// <summary>The tap target on this node. Scene data.</summary>
    public Button? button;
    /// <summary>Shows the entry's icon. Scene data.</summary>
    public Image? iconImage;
    /// <summary>The lock marker's node. Scene data.</summary>
    public SceneObject? lockIndicator;

    Action? _select;

    /// <summary>The entry this cell shows.</summary>
    public int Id { get; private set; }

    /// <summary>Raised with the cell when it is tapped.</summary>
    public event Action<FluidShopElement>? OnSelected;

    protected override void Awake()
    {
        _select ??= SelectFunction;
        button?.onClick.AddListener(_select);
    }

    protected override void OnDestroy()
    {
        if (_select != null) button?.onClick.RemoveListener(_select);
    }

    /// <summary>Shows entry <paramref name="id"/>; the lock marker is visible exactly when <paramref name="lockValue"/> (the entry's availability) is false.</summary>
    public void SetView(int id, Sprite? icon, bool lockValue)
    {
        Id = id;
        if (iconImage != null) iconImage.sprite = icon;
        lockIndicator?.SetActive(!lockValue);
    }

    void SelectFunction() => OnSelected?.Invoke(this);
}
