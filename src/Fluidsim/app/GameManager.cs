using System.Collections;
using Engine.Scene;
using Engine.Services;

namespace fluidsim;

/// <summary>
/// Holds the game state, survives scene loads, and at the end of its first frame starts the game
/// (the first active <see cref="IGame"/>) unless the state is <see cref="StateGameEnum.Menu"/>.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public const string LoadingSceneName = "loading";

    public bool isDebug = true;
    public bool isFakeShop = true;
    public StateGameEnum currentStateGame = StateGameEnum.Menu;

    bool _menuHookArmed, _gameHookArmed;

    public bool IsDebug => isDebug;
    public bool IsFakeShop => isFakeShop;

    public StateGameEnum CurrentStateGame
    {
        get => currentStateGame;
        set => currentStateGame = value;
    }

    /// <summary>Stores the scene's values; a release build never runs with the debug or fake-shop switches.</summary>
    public void Init(bool isDebug, bool isFakeShop, StateGameEnum gameState)
    {
        this.isDebug = isDebug;
        this.isFakeShop = isFakeShop;
        currentStateGame = gameState;
        if (!DevBuild.IsOn)
        {
            this.isDebug = false;
            this.isFakeShop = false;
        }
    }

    protected override void Awake() => SceneObject.SurviveSceneLoads();

    protected override void Start() => StartCoroutine(DefferGameStart());

    /// <summary>Sets the state and runs the deferred game start again.</summary>
    public void StartGame(StateGameEnum gameState)
    {
        currentStateGame = gameState;
        StartCoroutine(DefferGameStart());
    }

    public void ClearCurrentMainGame() => currentStateGame = StateGameEnum.Menu;

    public void LoadSimpleGame()
    {
        // No scene of that name ships; asking for it must not take the app down.
        if (Scenes.Get(LoadingSceneName) == null)
        {
            Log.Warning($"GameManager: there is no scene '{LoadingSceneName}' to load.");
            return;
        }
        Scenes.Load(LoadingSceneName);
    }

    public void LoadMenu()
    {
        currentStateGame = StateGameEnum.Menu;
        LoadSimpleGame();
    }

    public void Restart() => LoadSimpleGame();

    /// <summary>Arms a one-shot hook on the next completed scene load; the hook only unregisters itself.</summary>
    public void RestoreMenu()
    {
        if (_menuHookArmed) return;
        _menuHookArmed = true;
        Scenes.Loaded += OnSceneLoadedMenu;
    }

    /// <summary>Arms a one-shot hook on the next completed scene load; the hook only unregisters itself.</summary>
    public void ActivateSimpleGameOnScene()
    {
        if (_gameHookArmed) return;
        _gameHookArmed = true;
        Scenes.Loaded += OnSceneLoadedGame;
    }

    void OnSceneLoadedMenu(SceneDefinition _)
    {
        Scenes.Loaded -= OnSceneLoadedMenu;
        _menuHookArmed = false;
    }

    void OnSceneLoadedGame(SceneDefinition _)
    {
        Scenes.Loaded -= OnSceneLoadedGame;
        _gameHookArmed = false;
    }

    IEnumerator DefferGameStart()
    {
        yield return WaitEndOfFrame.Instance;
        if (currentStateGame != StateGameEnum.Menu)
            World.FindFirst<IGame>()?.StartGame();
    }

    protected override void OnDestroy()
    {
        Scenes.Loaded -= OnSceneLoadedMenu;
        Scenes.Loaded -= OnSceneLoadedGame;
    }
}
