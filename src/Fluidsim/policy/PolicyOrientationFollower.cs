using Engine;
using Engine.Scene;

namespace PolicyPopup;

/// <summary>
/// Keeps the policy window's layout in step with the desktop window's shape: when the screen turns
/// from portrait to landscape or back while the window is shown, the gate shows the other layout.
/// </summary>
public class PolicyOrientationFollower : Component
{
    public PolicyManager? manager;

    PolicyViewOrientation _shown;

    protected override void Start()
    {
        if (manager != null) _shown = manager.viewOrientation;
    }

    protected override void Update()
    {
        PolicyManager? gate = manager;
        if (gate == null || gate.view?.window == null || gate.IsPolicyAccepted) return;
        PolicyViewOrientation wanted = Screen.Width > Screen.Height ? PolicyViewOrientation.Landscape : PolicyViewOrientation.Portrait;
        if (wanted == _shown) return;
        _shown = wanted;
        gate.ShowView(wanted);
    }
}
