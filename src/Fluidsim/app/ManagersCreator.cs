using Engine.Scene;
using static SDL.SDL3;

namespace fluidsim;

/// <summary>
/// Bootstrap of the main scene: when created, makes the profile store and the game manager (once per
/// process), initialises them with the scene's values and keeps the screen awake. The scene creates it
/// before any other component, so the profile store is set up before anyone reads it.
/// </summary>
public class ManagersCreator : Component
{
    public bool isDebug = true;
    public bool isFakeShop = true;
    public StateGameEnum curStateGame = StateGameEnum.Menu;
    public string profileName = "MainProfile";
    public bool clearProfile;
    public DefaultProfile? defaultProfile;

    protected override void Awake()
    {
        if (GameManager.IsAwake) return;
        DataManager.Instance.Init(profileName, clearProfile, defaultProfile);
        GameManager.Instance.Init(isDebug, isFakeShop, curStateGame);
        KeepScreenAwake();
    }

    // The desktop's form of a screen sleep timeout of "never": no screen saver or display blanking
    // while the app runs.
    static void KeepScreenAwake()
    {
        if (SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_VIDEO) != 0) SDL_DisableScreenSaver();
    }
}
