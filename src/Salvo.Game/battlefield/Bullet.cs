using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A cannon's bullet: launched along its facing, it bounces off walls and enemies under physics,
/// hurting every enemy it touches, until it leaves the field, slows down or has touched too often.
/// </summary>
public sealed class Bullet : Behaviour, IReusableObject
{
    public const string PoolName = "Bullet";
    public const float MinSpeed = 200f;
    /// <summary>The field's z bounds: normal field, secret realm.</summary>
    public const float MaxZ = 235f, MinZ = -95f, SecretMaxZ = 250f, SecretMinZ = -130f;

    /// <summary>Damage per hit; the firing cannon sets it.</summary>
    public long Damage = 10;
    /// <summary>Launch speed, units per second.</summary>
    public float Speed = 300f;
    /// <summary>Trail, shown only while double speed runs.</summary>
    public TrailRenderer? traEffect;
    /// <summary>Contact count at which the bullet is taken back.</summary>
    public int maxCollisionNum = 30;
    public Rigidbody? rd;
    /// <summary>Contacts so far (counted on the normal field only).</summary>
    public int collisionNum;

    protected override void Awake()
    {
        rd ??= GetComponent<Rigidbody>();
        traEffect ??= GetComponent<TrailRenderer>();
    }

    public void OnSpawn()
    {
        collisionNum = 0;
        traEffect?.Clear();
        trailShown = -1;
        if (rd != null) rd.Velocity = Transform.Forward * Speed;
        FieldAudio.Play(FieldAudio.Shoot);
    }

    public void OnUnSpawn()
    {
        if (rd != null) rd.Velocity = Vector3.Zero;
    }

    // What the trail was last told (1 shown, 0 hidden, -1 not yet since the spawn), so a frame without
    // a change leaves the trail's object unread.
    private int trailShown = -1;

    protected override void Update()
    {
        var client = Client.Ins;
        var mode = client?.Game.Mode ?? GameMode.Normal;
        float z = Transform.Position.Z;
        bool outside = mode == GameMode.Secret ? z > SecretMaxZ || z < SecretMinZ : z > MaxZ || z < MinZ;
        if (outside)
        {
            FieldPool.Unspawn(GameObject);
            return;
        }
        int shown = client != null && client.Game.DoubleSpeedTime > 0f ? 1 : 0;
        if (shown != trailShown && traEffect != null)
        {
            traEffect.Visible = shown == 1;
            trailShown = shown;
        }
        if (rd != null && rd.Velocity.Length() < MinSpeed) FieldPool.Unspawn(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!GameObject.ActiveSelf) return;
        bool normal = (Client.Ins?.Game.Mode ?? GameMode.Normal) == GameMode.Normal;
        if (normal)
        {
            collisionNum++;
            if (collisionNum >= maxCollisionNum)
            {
                FieldPool.Unspawn(GameObject);
                return;
            }
        }
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (!other.CompareTag(UnSpawnEnemy.EnemyTag)) return;
        if (normal) other.GetComponent<Enemy>()?.TakeDamage(Damage);
        else other.GetComponent<SecretEnemy>()?.TakeDamage(Damage);
    }
}
