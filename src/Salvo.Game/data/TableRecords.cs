using System.Globalization;
using System.Numerics;

namespace Salvo.Game;

// Records of the table database. Each is built from one row by column position with the strict
// accessors, so a short row or a cell of the wrong kind raises the JSON model's error; they never
// change afterwards and are shared by reference.

/// <summary>One cannon level (table "Cannon").</summary>
public sealed class CannonData
{
    public CannonData(JArray row)
    {
        ID = row[0].AsInt();
        Level = row[1].AsInt();
        AttackDamage = row[2].AsLong();
        AttackRate = row[3].AsFloat();
        Prefab = row[4].AsString();
        ATK = row[5].AsLong();
        BuyCannonLv = row[6].AsInt();
        FreeBoxCannonLv = row[7].AsInt();
        PriceFactor = row[8].AsDouble();
        UnLockReward = row[9].AsInt();
        ShopCost = row[10].AsInt();
        BonusCost = row[11].AsInt();
    }

    public int ID { get; }
    public cint Level { get; }
    /// <summary>Damage of one shot before the attack buff.</summary>
    public clong AttackDamage { get; }
    /// <summary>Seconds between shots.</summary>
    public cfloat AttackRate { get; }
    /// <summary>Pool object name of the cannon's scene object.</summary>
    public string Prefab { get; }
    /// <summary>Attack strength counted towards the player's total.</summary>
    public clong ATK { get; }
    /// <summary>Level sold by the buy button while this is the highest unlocked level.</summary>
    public cint BuyCannonLv { get; }
    /// <summary>Level put into reward boxes while this is the highest unlocked level.</summary>
    public cint FreeBoxCannonLv { get; }
    /// <summary>Base coin price; also the sell value.</summary>
    public double PriceFactor { get; }
    /// <summary>Diamonds paid when this level becomes the highest unlocked one.</summary>
    public cint UnLockReward { get; }
    /// <summary>Diamond price in the shop.</summary>
    public cint ShopCost { get; }
    /// <summary>Diamond price of boosts while this is the highest unlocked level.</summary>
    public cint BonusCost { get; }
}

/// <summary>The enemies of one player rank (table "Enemy").</summary>
public sealed class EnemyData
{
    /// <summary>Columns of the weights of 1 to 5 diamonds; each weight is kept under its column.</summary>
    public const int FirstDiamondColumn = 4, LastDiamondColumn = 8;

    private readonly IReadOnlyDictionary<int, cint> getDiamondDic;

    public EnemyData(JArray row)
    {
        ID = row[0].AsInt();
        Level = row[1].AsInt();
        MinLife = row[2].AsInt();
        MaxLife = row[3].AsLong();
        var weights = new Dictionary<int, cint>();
        for (int c = FirstDiamondColumn; c <= LastDiamondColumn; c++) weights.Add(c, row[c].AsInt());
        getDiamondDic = weights.AsReadOnly();
    }

    public int ID { get; }
    /// <summary>The player rank this row serves.</summary>
    public int Level { get; }
    /// <summary>Lower bound of an enemy's life (the cell is read as a 32-bit int).</summary>
    public clong MinLife { get; }
    public clong MaxLife { get; }
    /// <summary>Weights of dropping 1..5 diamonds, under the keys 4..8.</summary>
    public IReadOnlyDictionary<int, cint> GetDiamondDic => getDiamondDic;

    /// <summary>Diamonds a diamond enemy drops, drawn by the weights on the game's generator.</summary>
    public int GetRandomDiamond() =>
        GetRandomDiamond(Salvo.Engine.World.Current?.Random ?? throw new InvalidOperationException("no world to draw a random number from"));

    /// <summary>1 to 5 diamonds by the weights; 0 when every weight is 0.</summary>
    public int GetRandomDiamond(Salvo.Engine.GameRandom random)
    {
        long sum = 0;
        for (int c = FirstDiamondColumn; c <= LastDiamondColumn; c++) sum += getDiamondDic[c];
        int d = sum > 0 ? random.Range(1, (int)Math.Min(sum, int.MaxValue)) : 1;
        for (int c = FirstDiamondColumn; c <= LastDiamondColumn; c++)
        {
            int weight = getDiamondDic[c];
            if (weight >= d) return Math.Max(1, c - 3);
            d -= weight;
        }
        return 0;
    }
}

/// <summary>One player rank (table "Rank").</summary>
public sealed class RankData
{
    public RankData(JArray row)
    {
        ID = row[0].AsInt();
        Rank = row[1].AsInt();
        RankIcon = row[2].AsString();
        RecommendATK = row[3].AsDouble();
        UpgradeNum = row[4].AsInt();
        ATKBuff = row[5].AsFloat();
        BuyBuff = row[6].AsFloat();
        RewardDiamond = row[7].AsInt();
        RankName_zh = row[8].AsString();
        RankName_zht = row[9].AsString();
        RankName_en = row[10].AsString();
    }

    public cint ID { get; }
    public cint Rank { get; }
    /// <summary>Sprite name of the rank badge.</summary>
    public string RankIcon { get; }
    public double RecommendATK { get; }
    /// <summary>Kills needed in this rank before the next may be taken.</summary>
    public cint UpgradeNum { get; }
    /// <summary>Attack bonus fraction.</summary>
    public cfloat ATKBuff { get; }
    /// <summary>Coin bonus fraction.</summary>
    public cfloat BuyBuff { get; }
    public cint RewardDiamond { get; }
    public string RankName_zh { get; }
    public string RankName_zht { get; }
    public string RankName_en { get; }

    /// <summary>The name in the current language; English for every language but the two Chinese ones.</summary>
    public string RankName => Localization.Language switch
    {
        LanguageEnum.zh => RankName_zh,
        LanguageEnum.zht => RankName_zht,
        _ => RankName_en,
    };
}

/// <summary>Bank size of one rank (table "Bank", looked up with the rank number).</summary>
public sealed class BankData
{
    public BankData(JArray row)
    {
        ID = row[0].AsInt();
        MaxCoin = row[1].AsDouble();
        CostDiamond = row[2].AsInt();
    }

    public int ID { get; }
    /// <summary>Capacity in coins.</summary>
    public double MaxCoin { get; }
    /// <summary>Diamond price of emptying the bank.</summary>
    public cint CostDiamond { get; }
}

/// <summary>One level of the shop's coin buff (table "ShopBuyBuff").</summary>
public sealed class ShopBuyBuffData
{
    public ShopBuyBuffData(JArray row)
    {
        ID = row[0].AsInt();
        Level = row[1].AsInt();
        BuyBuff = row[2].AsFloat();
        Price = row[3].AsDouble();
    }

    public cint ID { get; }
    public cint Level { get; }
    /// <summary>Coin bonus fraction of this level.</summary>
    public cfloat BuyBuff { get; }
    public double Price { get; }
}

/// <summary>One level of the shop's attack buff (table "ShopATKBuff").</summary>
public sealed class ShopATKBuffData
{
    public ShopATKBuffData(JArray row)
    {
        ID = row[0].AsInt();
        Level = row[1].AsInt();
        ATKBuff = row[2].AsFloat();
        Price = row[3].AsDouble();
    }

    public cint ID { get; }
    public cint Level { get; }
    /// <summary>Attack bonus fraction of this level.</summary>
    public cfloat ATKBuff { get; }
    public double Price { get; }
}

/// <summary>One arena ranking bracket and its reward (table "Battle").</summary>
public sealed class BattleData
{
    public BattleData(JArray row)
    {
        ID = row[0].AsInt();
        MinRanking = row[1].AsInt();
        MaxRanking = row[2].AsInt();
        RankingSpan = row[3].AsInt();
        RewardDiamond = row[4].AsInt();
    }

    public int ID { get; }
    public cint MinRanking { get; }
    public cint MaxRanking { get; }
    public cint RankingSpan { get; }
    public cint RewardDiamond { get; }
}

/// <summary>One simulated leaderboard player (table "LeaderBoard").</summary>
public sealed class LeaderPlayerData
{
    public LeaderPlayerData(JArray row)
    {
        ID = row[0].AsInt();
        Nickname = row[1].AsString();
        ATK = row[2].AsLong();
        Score = row[3].AsInt();
    }

    public int ID { get; }
    public string Nickname { get; }
    public long ATK { get; }
    public cint Score { get; }
}

/// <summary>One secret-realm level (table "Secret").</summary>
public sealed class SecretPointData
{
    private readonly IReadOnlyList<Vector3> enemyPosList;

    public SecretPointData(JArray row)
    {
        ID = row[0].AsInt();
        Level = row[1].AsInt();
        Life = row[2].AsLong();
        enemyPosList = Array.AsReadOnly(ParsePositions(row[3].AsString()));
        RewardDiamond = row[4].AsInt();
    }

    public cint ID { get; }
    public cint Level { get; }
    /// <summary>Life of each enemy of the level.</summary>
    public clong Life { get; }
    /// <summary>Start positions of the enemies, in order.</summary>
    public IReadOnlyList<Vector3> EnemyPosList => enemyPosList;
    /// <summary>Diamonds for clearing the level.</summary>
    public cint RewardDiamond { get; }

    /// <summary>A JSON array of texts "x,y,z" (three decimal numbers) to points.</summary>
    public static Vector3[] ParsePositions(string text)
    {
        var list = JArray.Parse(text) ?? throw new JsonException($"enemy positions are not a JSON array: {text}");
        var points = new Vector3[list.Count];
        var xyz = new float[3];
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i].AsString();
            var parts = item.Split(',');
            if (parts.Length != 3) throw new JsonException($"enemy position \"{item}\" does not hold three numbers");
            for (int k = 0; k < 3; k++)
            {
                if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[k]))
                    throw new JsonException($"enemy position \"{item}\" does not hold three numbers");
            }
            points[i] = new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        return points;
    }
}
