using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Tarvel.PanelSystem;
using TarvelTools;

namespace fluidsim;

// The game screen's slot until the settings screen takes it: the running fluid with one button back to the menu.
public static partial class MainScenePanels
{
    static Panel BuildGamePanel(Transform parent)
    {
        var (node, group) = ScreenRoot(parent, "ScreenGame");
        var screen = node.SceneObject.AddComponent<GamePanelPlaceholder>();
        screen.type = PanelType.Game;
        screen.canvasGroup = group;
        var button = BigButton(node.Transform, "MenuButton", TextKeys.GameMenu, accent: false, y: 0f, width: 300f);
        button.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(40f, -40f), new(300f, 130f));
        screen.menuButton = button;
        return screen;
    }
}
