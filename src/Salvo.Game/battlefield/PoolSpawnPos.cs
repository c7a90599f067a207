using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Anchors of the field under which pooled objects are held or from which they start. Any anchor
/// left unset puts its objects at the scene's root.
/// </summary>
public sealed class PoolSpawnPos : GenericSingleton<PoolSpawnPos>
{
    public Transform? trsEnemy;
    public Transform? trsBullet;
    public Transform? trsEffect;
    public Transform? trsCannon;
    public Transform? trsRewardBox;
    public Transform? posSpawnUFO;
    /// <summary>A touch held above this point's screen height counts as aiming by hand.</summary>
    public Transform? trsAimLimit;
}
