using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a killed enemy pays.</summary>
public enum RewardType
{
    Coin = 0,
    Diamond = 1,
}

/// <summary>
/// One enemy of a wave. Only what a kill pays is here so far; the enemy's life, movement and death
/// are filled in by the battlefield work.
/// </summary>
public sealed class Enemy : Behaviour
{
    /// <summary>The table row it was made from.</summary>
    public EnemyData? data;
    public RewardType Type;
    /// <summary>Coin value fixed at spawn.</summary>
    public long GetCoin;
}
