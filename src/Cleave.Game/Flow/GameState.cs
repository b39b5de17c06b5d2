namespace Cleave.Game.Flow;

public enum GameState
{
    MainMenu = 0,
    Game = 1,
}
