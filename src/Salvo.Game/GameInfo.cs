using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The game's name, and the marker component the game manager carries.</summary>
public sealed class GameInfo : Component
{
    public const string Title = "Salvo";
}
