/*
 * Numbers the game modes ModeSwitch changes between; Normal is the default.
 */
namespace Salvo.Game;

public enum GameMode
{
    Normal = 0,
    Battle = 1,
    Secret = 2,
}
