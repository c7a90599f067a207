using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The removal line at the player's side: the first enemy to reach it clears the whole field into
/// the coin bank.
/// </summary>
public sealed class UnSpawnEnemy : Behaviour
{
    public const string EnemyTag = "Enemy";

    /// <summary>Raised without arguments each time the line clears the field.</summary>
    public static readonly ClientEvent EventUnSpawnAll = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsEnemy(other)) return;
        SpawnEnemy.Ins?.UnSpawnAll();
        EventUnSpawnAll.Trigger();
        if (Client.Ins?.Game.Mode is null or GameMode.Normal) BreachFlash.Play(World);
    }

    internal static bool IsEnemy(Collider other) =>
        other.GameObject.CompareTag(EnemyTag) || other.AttachedRigidbody?.GameObject.CompareTag(EnemyTag) == true;
}

/// <summary>A volume at the field's edge that takes stray bullets back.</summary>
public sealed class UnSpawnBullet : Behaviour
{
    public const string BulletTag = "Bullet";

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (go.CompareTag(BulletTag) && go.ActiveSelf) FieldPool.Unspawn(go);
    }
}
