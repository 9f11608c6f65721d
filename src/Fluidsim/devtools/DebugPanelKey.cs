using Engine.Input;
using Engine.Scene;

namespace fluidsim;

/// <summary>Shows and hides the debug panel with a key (F1); a panel that appears shows the values of that moment.</summary>
public sealed class DebugPanelKey : Component
{
    public DebugPanel? panel;
    public Key key = Key.F1;

    protected override void Update()
    {
        if (panel == null || !Input.GetKeyDown(key)) return;
        var view = panel.SceneObject;
        bool show = !view.ActiveSelf;
        view.SetActive(show);
        if (show) panel.ResetDebugPanel();
    }
}
