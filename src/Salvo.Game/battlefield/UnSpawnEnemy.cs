using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The removal line at the player's side. Only its event is here so far; clearing the field is
/// filled in by the battlefield work.
/// </summary>
public sealed class UnSpawnEnemy : Behaviour
{
    /// <summary>Raised without arguments each time the line clears the field.</summary>
    public static readonly ClientEvent EventUnSpawnAll = new();
}
