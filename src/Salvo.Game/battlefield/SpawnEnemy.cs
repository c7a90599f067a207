using Salvo.Engine;

namespace Salvo.Game;

// Stand-in until the enemy-wave work lands; its SpawnEnemy replaces this file. Cannons only read
// the live enemies, oldest first, to aim at.

/// <summary>The wave spawner of the normal field: here only its list of live enemies.</summary>
public sealed class SpawnEnemy : GenericSingleton<SpawnEnemy>
{
    /// <summary>Live enemies, oldest first.</summary>
    public readonly List<Enemy> enemyList = new();
}
