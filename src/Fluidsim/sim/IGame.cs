namespace fluidsim;

/// <summary>What the game manager starts at the end of the first frame when the state is not <see cref="StateGameEnum.Menu"/>.</summary>
public interface IGame
{
    void StartGame();
}
