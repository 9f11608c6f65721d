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
    public bool isDebug = true;
    public bool isFakeShop = true;
    public StateGameEnum currentStateGame = StateGameEnum.Menu;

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

    IEnumerator DefferGameStart()
    {
        yield return WaitEndOfFrame.Instance;
        if (currentStateGame != StateGameEnum.Menu)
            World.FindFirst<IGame>()?.StartGame();
    }
}
