using Engine.Scene;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

// The game screen: the settings screen over the running fluid, hidden at the start like every screen.
public static partial class MainScenePanels
{
    static Panel BuildGamePanel(Transform parent, ColorController? colors)
    {
        var screen = GameScreenBuilder.Build(parent, colors);
        screen.SceneObject.SetActive(false);
        return screen;
    }
}
