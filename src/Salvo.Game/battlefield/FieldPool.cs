using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The scene's object pool as the field's short-lived objects use it.</summary>
internal static class FieldPool
{
    public static ObjectPool Pool =>
        GameManager.Ins?.Pool ?? throw new InvalidOperationException("the scene has no object pool");

    public static GameObject Spawn(string name, Transform? parent, Transform pos) => Pool.Spawn(name, parent, pos);

    public static GameObject Spawn(string name, Transform? parent, Vector3 position, Quaternion rotation) =>
        Pool.Spawn(name, parent, position, rotation);

    public static T Spawn<T>(string name, Transform? parent, Transform pos) where T : class =>
        Spawn(name, parent, pos).GetComponent<T>()
        ?? throw new InvalidOperationException($"pool object {name} has no {typeof(T).Name}");

    /// <summary>Back to the pool; without a pool (the scene is going) the object is only switched off.</summary>
    public static void Unspawn(GameObject go)
    {
        var pool = GameManager.Ins?.Pool;
        if (pool != null) pool.Unspawn(go);
        else go.SetActive(false);
    }
}

/// <summary>
/// Sound effects of the field. The audio manager plugs its player in here; until one is there the
/// field plays silently.
/// </summary>
public static class FieldAudio
{
    public const string Shoot = "shoot", BankCoin = "BankCoin";

    public static Action<string>? PlayAudio { get; set; }

    public static void Play(string clip) => PlayAudio?.Invoke(clip);
}
