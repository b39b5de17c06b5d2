/*
 * Separates the menu from play; CanvasManager.ChangeLevel acts only in MainMenu.
 */
namespace Cleave.Game.Flow;

internal enum GameState
{
    MainMenu = 0,
    Game = 1,
}
