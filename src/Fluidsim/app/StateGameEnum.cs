namespace fluidsim;

/// <summary>The game state held by the game manager.</summary>
public enum StateGameEnum
{
    Menu = 0,
    Pause = 1,
    Game = 2,
    EndGame = 3,
}
