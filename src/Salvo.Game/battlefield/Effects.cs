using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The burst left by a dying enemy. On the normal field each of its points lets a coin fly one
/// time in ten; the effect goes back to the pool after a second.
/// </summary>
public sealed class DeadEffect : Behaviour, IReusableObject
{
    public const string PoolName = "DeadEffect";
    public const float LifeTime = 1f;
    /// <summary>A point yields a coin when its draw is above this.</summary>
    public const float CoinChance = 0.9f;
    public const float BurstTime = 0.6f;

    /// <summary>
    /// The points coins may fly from, in the effect's own space. Kept as offsets, not as child objects:
    /// the effect comes with every kill, and each child is switched on and off with it.
    /// </summary>
    public readonly List<Vector3> coinPoints = new();
    /// <summary>Pieces thrown out by the burst, with where each ends up.</summary>
    public readonly List<(Transform Piece, Vector3 End, Vector3 Scale)> pieces = new();

    // A burst comes with every kill, so it is stepped here rather than by two tweens a piece and a routine.
    private float age = -1f;

    public void OnSpawn()
    {
        if ((Client.Ins?.Game.Mode ?? GameMode.Normal) == GameMode.Normal)
        {
            var holder = PoolSpawnPos.Ins?.trsEffect;
            foreach (var point in coinPoints)
                if (World.Random.Range(0f, 1f) > CoinChance)
                {
                    var (at, rotation) = PointPose(point);
                    FieldPool.Spawn(CoinEffect.PoolName, holder, at, rotation);
                }
        }
        age = 0f;
        Pose(0f);
    }

    public void OnUnSpawn() => age = -1f;

    /// <summary>Where a point of the effect stands in the world, worked out as a child transform there would.</summary>
    internal (Vector3 Position, Quaternion Rotation) PointPose(Vector3 point) =>
        ((Matrix4x4.CreateTranslation(point) * Transform.LocalToWorldMatrix).Translation, Quaternion.Normalize(Transform.Rotation * Quaternion.Identity));

    protected override void Update()
    {
        if (age < 0f) return;
        age += World.Time.DeltaTime;
        if (age >= LifeTime)
        {
            age = -1f;
            FieldPool.Unspawn(GameObject);
            return;
        }
        // Only the look: in a long frame played in parts, the drawn part places the pieces.
        if (World.Time.IsLastSubStep) Pose(MathF.Min(age / BurstTime, 1f));
    }

    // Pieces fly from a fifth of the way out to their end, shrinking to nothing.
    private void Pose(float t)
    {
        float move = Easing.Evaluate(Ease.OutCubic, t);
        float shrink = 1f - Easing.Evaluate(Ease.InQuad, t);
        foreach (var (piece, end, scale) in pieces)
        {
            piece.LocalPosition = Vector3.Lerp(end * 0.2f, end, move);
            piece.LocalScale = scale * shrink;
        }
    }
}

/// <summary>One coin flying from a dead enemy to the coin counter, or to the bank just after a clear.</summary>
public sealed class CoinEffect : Behaviour, IReusableObject
{
    public const string PoolName = "CoinEffect";
    public const float MinScale = 2f, MaxScale = 4f;
    public const float FlyTime = 1.5f, LayerSwitchTime = 1.2f;
    public const string FlyingLayer = "ActiveCannon", RestingLayer = "Cannon";

    // Coins come with every kill, so the flight is stepped here rather than by a tween and a timer each.
    private Vector3 from, to;
    private float age = -1f;
    private bool switched;

    public void OnSpawn()
    {
        var random = World.Random;
        Transform.Rotation = RandomRotation(random);
        float s = random.Range(MinScale, MaxScale);
        Transform.LocalScale = new Vector3(s);
        from = Transform.Position;
        to = Target();
        age = 0f;
        switched = false;
    }

    protected override void Update()
    {
        if (age < 0f) return;
        age += World.Time.DeltaTime;
        // Near the end of the flight the coin is drawn with the held cannons, over the field.
        if (!switched && age >= LayerSwitchTime)
        {
            switched = true;
            GameObject.SetLayerRecursively(FlyingLayer);
        }
        if (age >= FlyTime)
        {
            age = -1f;
            Transform.Position = to;
            FieldPool.Unspawn(GameObject);
            GameObject.SetLayerRecursively(RestingLayer);
            return;
        }
        // The flight only shows (its end and layer go by age): in a long frame played in parts the
        // drawn part places the coin.
        if (!World.Time.IsLastSubStep) return;
        float u = age / FlyTime;
        Transform.Position = Vector3.Lerp(from, to, u * u);
    }

    public void OnUnSpawn()
    {
        age = -1f;
        Transform.DOKill();
        GameObject.SetLayerRecursively(RestingLayer);
    }

    /// <summary>The bank right after the field was cleared into it, else the coin counter.</summary>
    public Vector3 Target()
    {
        var pos = CoinPos.Ins;
        if (pos == null) return Transform.Position;
        return SpawnEnemy.Ins is { isClear: true } ? pos.posBank : pos.posCoin;
    }

    /// <summary>A rotation drawn evenly from all rotations.</summary>
    public static Quaternion RandomRotation(GameRandom random)
    {
        float u1 = random.Value, u2 = random.Value * MathF.Tau, u3 = random.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}

/// <summary>
/// Where flying coins go: the world points under the coin counter and the bank button. An anchor
/// that is a screen element is looked through with the main camera at <see cref="ScreenDepth"/>;
/// an anchor in the world is used as it stands.
/// </summary>
public sealed class CoinPos : Singleton<CoinPos>
{
    /// <summary>Distance in front of the main camera at which coins reach a screen element.</summary>
    public float ScreenDepth = 40f;

    public Transform? trsCoin;
    public Transform? trsBank;
    public Vector3 posCoin;
    public Vector3 posBank;

    protected override void Start() => Refresh();

    /// <summary>Works the two targets out again (the screen may have put its elements elsewhere).</summary>
    public void Refresh()
    {
        posCoin = PointOf(trsCoin, posCoin);
        posBank = PointOf(trsBank, posBank);
    }

    private Vector3 PointOf(Transform? anchor, Vector3 fallback)
    {
        if (anchor == null || anchor.IsDestroyed) return fallback;
        var rect = anchor.GameObject.GetComponent<UIRect>();
        if (rect == null) return anchor.Position;
        var cam = Camera.Main(World);
        if (cam == null) return fallback;
        var screen = rect.ScreenPosition;
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, ScreenDepth));
    }
}

/// <summary>Marks a pooled object that goes back to the pool by itself a second after each spawn.</summary>
public sealed class AutoUnSpawn : Behaviour, IReusableObject
{
    public const float LifeTime = 1f;

    private float left = -1f;

    public void OnSpawn() => left = LifeTime;

    public void OnUnSpawn() => left = -1f;

    protected override void Update()
    {
        if (left < 0f) return;
        left -= World.Time.DeltaTime;
        if (left > 0f) return;
        left = -1f;
        FieldPool.Unspawn(GameObject);
    }
}

/// <summary>The coin rain on the screen while the five-fold coin boost runs.</summary>
public sealed class FiveCoinEff : Behaviour
{
    public const string CoinResource = "FiveCoinEff";
    public const float FallTo = -4000f, FallTime = 5f;

    /// <summary>Seconds between bursts.</summary>
    public float SpawnTime = 0.35f;
    public float tempTime;

    protected override void Update()
    {
        var client = Client.Ins;
        if (client == null || client.Game.FiveCoinTime <= 0f) return;
        tempTime += World.Time.DeltaTime;
        if (tempTime < SpawnTime) return;
        tempTime = 0f;
        Burst();
    }

    public void Burst()
    {
        var random = World.Random;
        int n = random.Range(2, 4);
        for (int i = 0; i < n; i++)
        {
            var coin = World.Resources.Instantiate(World, CoinResource, Transform);
            coin.Transform.LocalScale = new Vector3(random.Range(1f, 1.5f));
            var start = new Vector2(random.Range(-500, 499), random.Range(0, 499));
            var rect = coin.GetComponent<UIRect>();
            Tweener<float> fall;
            if (rect != null)
            {
                // A screen element keeps its place through its anchored position.
                rect.AnchoredPosition = start;
                fall = World.Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(start.X, y), FallTo, FallTime);
                fall.SetTarget(coin.Transform);
            }
            else
            {
                coin.Transform.LocalPosition = new Vector3(start, 0f);
                fall = coin.Transform.DOLocalMoveY(FallTo, FallTime);
            }
            fall.SetEase(Ease.Linear).OnComplete(() => GameObject.Destroy(coin));
        }
    }
}

/// <summary>The currency bar: coins and diamonds, shortened.</summary>
public sealed class CoinDiamond : Behaviour
{
    public Text? txtCoin;
    public Text? txtDiamond;

    protected override void Update()
    {
        var player = Client.Ins?.Player;
        if (player == null) return;
        if (txtCoin != null) txtCoin.Value = SUtility.FormatBigNum(player.Coin, 2);
        if (txtDiamond != null) txtDiamond.Value = SUtility.FormatBigNum(player.Diamond, 2);
    }
}
