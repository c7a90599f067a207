/*
 * Numbers event kinds explicitly; zero, the default value, is None.
 */
namespace Salvo.Game;

public enum EventEnum
{
    None = 0,
    AllEvent = 1,
    System_SaveData = 2,
}
