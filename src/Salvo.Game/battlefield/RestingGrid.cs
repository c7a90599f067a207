namespace Salvo.Game;

/// <summary>The main board's buy button as it reaches the field's resting grid.</summary>
public sealed class RestingGrid(RestingBaseManager manager) : IBuyGrid
{
    public bool HasEmptyRestBase => manager.GetEmptyRestBase() != null;

    public bool SpawnCannon(int level, bool isAdsUpLv) => manager.SpawnCannon(level, isAdsUpLv) != null;
}
