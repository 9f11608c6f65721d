namespace fluidsim;

/// <summary>The game state held by the game manager.</summary>
public enum StateGameEnum
{
    Menu = 0,
    Pause = 1,
    Game = 2,
    EndGame = 3,
}

/// <summary>What the game manager starts at the end of the first frame when the state is not <see cref="StateGameEnum.Menu"/>.</summary>
public interface IGame
{
    void StartGame();
}
