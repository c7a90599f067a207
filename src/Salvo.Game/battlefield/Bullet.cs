using Salvo.Engine;

namespace Salvo.Game;

// Stand-in until the enemy-wave work lands; its Bullet (physics, hits, removal rules) replaces this
// file. Cannons set Damage on the bullet they take from the pool.

/// <summary>A cannon's bullet: flies straight along its facing and leaves the field at its edges.</summary>
public sealed class Bullet : Behaviour, IReusableObject
{
    public const float MaxZ = 235f, MinZ = -95f;

    /// <summary>Damage per hit; the firing cannon sets it.</summary>
    public long Damage = 10;
    /// <summary>Units per second.</summary>
    public float Speed = 300f;

    public void OnSpawn()
    {
        var audio = AudioManager.For(World);
        audio?.PlayAudio(audio.shoot);
    }

    public void OnUnSpawn() { }

    protected override void Update()
    {
        Transform.Position += Transform.Forward * (Speed * World.Time.DeltaTime);
        var z = Transform.Position.Z;
        if (z > MaxZ || z < MinZ) GameManager.Ins?.Pool?.Unspawn(GameObject);
    }
}
