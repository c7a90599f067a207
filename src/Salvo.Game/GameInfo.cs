namespace Salvo.Game;

public static class GameInfo
{
    public const string Title = "Salvo";
}
