/*
 * Checks how JSON table rows become typed records, which read their cells by position, and how
 * those records are loaded, keyed and used. Small rows written in the tests cover column order,
 * number widths, wrong cell kinds and short rows; further tests cover position text, weighted
 * diamond draws and the enemy module's life from Init to Destroy. One test then loads the shipped
 * Data.json through the same constructors, so a change to a record's columns must agree with both
 * the rows here and that data. Rank names are tested in a class of their own because they depend
 * on the static language setting.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class TableRecordsTests
{
    static JArray Row(string json) => JArray.Parse(json)!;

    /// <summary>
    /// The text is a whole database, an object with one member per table; "{}" is therefore a
    /// database with no tables.
    /// </summary>
    static JsonLiteDB Db(string json)
    {
        var db = new JsonLiteDB();
        db.Load(json);
        return db;
    }

    [Fact]
    public void Records_read_every_column_by_position_with_its_type()
    {
        // Neighbouring cells differ, so a constructor reading a shifted position fails. 5000000000
        // and 6000000000 are above the 32-bit limit of 2147483647, which proves those columns are
        // read as 64-bit. The casts give both tuples the same element types for the comparison.
        var cannon = new CannonData(Row("[3, 4, 5000000000, 0.75, \"Cannon_2\", 6000000000, 2, 1, 6010000000000000000, 15, 13, 12]"));
        Assert.Equal((3, 4, 5000000000L, 0.75f, "Cannon_2", 6000000000L), (cannon.ID, (int)cannon.Level, (long)cannon.AttackDamage, (float)cannon.AttackRate, cannon.Prefab, (long)cannon.ATK));
        Assert.Equal((2, 1, 6.01e18, 15, 13, 12), ((int)cannon.BuyCannonLv, (int)cannon.FreeBoxCannonLv, cannon.PriceFactor, (int)cannon.UnLockReward, (int)cannon.ShopCost, (int)cannon.BonusCost));

        var enemy = new EnemyData(Row("[9, 7, 120, 9000000000, 60, 25, 10, 4, 1]"));
        Assert.Equal((9, 7, 120L, 9000000000L), (enemy.ID, enemy.Level, (long)enemy.MinLife, (long)enemy.MaxLife));
        // The dictionary is keyed by column position, not by diamond count: weight 60 sits under
        // key 4 and weight 1 under key 8. The draw tests below show that column 4 yields one
        // diamond and column 8 five, so the count is the position less 3.
        Assert.Equal(new[] { 4, 5, 6, 7, 8 }, enemy.GetDiamondDic.Keys.Order());
        Assert.Equal(new[] { 60, 25, 10, 4, 1 }, Enumerable.Range(4, 5).Select(c => (int)enemy.GetDiamondDic[c]));

        var rank = new RankData(Row("[2, 2, \"RankIcon_1\", 36, 424, 0.02, 0.003, 10, \"列兵 II\", \"列兵 II\", \"Private II\"]"));
        Assert.Equal((2, 2, "RankIcon_1", 36d, 424, 0.02f, 0.003f, 10), ((int)rank.ID, (int)rank.Rank, rank.RankIcon, rank.RecommendATK, (int)rank.UpgradeNum, (float)rank.ATKBuff, (float)rank.BuyBuff, (int)rank.RewardDiamond));
        Assert.Equal(("列兵 II", "列兵 II", "Private II"), (rank.RankName_zh, rank.RankName_zht, rank.RankName_en));

        var bank = new BankData(Row("[5, 1.8e5, 18]"));
        Assert.Equal((5, 180000d, 18), (bank.ID, bank.MaxCoin, (int)bank.CostDiamond));

        var buy = new ShopBuyBuffData(Row("[1, 1, 0.01, 150000]"));
        Assert.Equal((1, 1, 0.01f, 150000d), ((int)buy.ID, (int)buy.Level, (float)buy.BuyBuff, buy.Price));
        var atk = new ShopATKBuffData(Row("[2, 2, 0.2, 337500]"));
        Assert.Equal((2, 2, 0.2f, 337500d), ((int)atk.ID, (int)atk.Level, (float)atk.ATKBuff, atk.Price));

        var battle = new BattleData(Row("[1, 20000, 10000, 1000, 5]"));
        Assert.Equal((1, 20000, 10000, 1000, 5), (battle.ID, (int)battle.MinRanking, (int)battle.MaxRanking, (int)battle.RankingSpan, (int)battle.RewardDiamond));

        var leader = new LeaderPlayerData(Row("[4, \"Mortar_King\", 12345678901, 2300]"));
        Assert.Equal((4, "Mortar_King", 12345678901L, 2300), (leader.ID, leader.Nickname, leader.ATK, (int)leader.Score));

        // The positions are a JSON array held inside a text cell, hence the double escaping. Once
        // the row is parsed the cell reads ["-6,0,0","6,0,12"], and the record parses that text a
        // second time.
        var secret = new SecretPointData(Row("[6, 6, 400, \"[\\\"-6,0,0\\\",\\\"6,0,12\\\"]\", 20]"));
        Assert.Equal((6, 6, 400L, 20), ((int)secret.ID, (int)secret.Level, (long)secret.Life, (int)secret.RewardDiamond));
        Assert.Equal(new[] { new Vector3(-6, 0, 0), new Vector3(6, 0, 12) }, secret.EnemyPosList);
    }

    /// <summary>
    /// Each row has its full number of cells and one wrong one, so the error can only come from
    /// that cell. The message names the reader and the token found, which also pins the column's
    /// type: there is no conversion from "2" to 2, from null to zero or from true to a number.
    /// </summary>
    public static TheoryData<string, Func<JArray, object>, string> WrongCells() => new()
    {
        // A text where a number is read, and a number where a text is read.
        { "[1, \"2\", 3, 1.0, \"P\", 3, 1, 1, 100, 0, 10, 10]", r => new CannonData(r), "Try to do AsInt() on String token!" },
        { "[1, 1, 3, \"fast\", \"P\", 3, 1, 1, 100, 0, 10, 10]", r => new CannonData(r), "Try to do AsFloat() on String token!" },
        { "[1, 1, 3, 1.0, 17, 3, 1, 1, 100, 0, 10, 10]", r => new CannonData(r), "Try to do AsString() on Number token!" },
        { "[1, 1, 2, \"6\", 1, 1, 1, 1, 1]", r => new EnemyData(r), "Try to do AsLong() on String token!" },
        { "[1, 1, 2, 6, 1, 1, null, 1, 1]", r => new EnemyData(r), "Try to do AsInt() on Null token!" },
        { "[1, 1, \"R\", \"many\", 150, 0.0, 0.0, 0, \"a\", \"b\", \"c\"]", r => new RankData(r), "Try to do AsDouble() on String token!" },
        { "[1, \"big\", 10]", r => new BankData(r), "Try to do AsDouble() on String token!" },
        { "[1, 1, true, 100]", r => new ShopBuyBuffData(r), "Try to do AsFloat() on Bool token!" },
        { "[1, 1, 0.1, [100]]", r => new ShopATKBuffData(r), "Try to do AsDouble() on Array token!" },
        { "[1, 20000, 10000, \"1000\", 5]", r => new BattleData(r), "Try to do AsInt() on String token!" },
        { "[1, \"Kira\", \"lots\", 2300]", r => new LeaderPlayerData(r), "Try to do AsLong() on String token!" },
        { "[1, 1, 10, [\"1,0,0\"], 10]", r => new SecretPointData(r), "Try to do AsString() on Array token!" },
    };

    [Theory]
    [MemberData(nameof(WrongCells))]
    public void A_cell_of_the_wrong_kind_raises_the_invalid_type_error(string row, Func<JArray, object> build, string message)
    {
        var e = Assert.Throws<JInvalidTypeException>(() => build(Row(row)));
        // Only the start is compared, so the error may add details after it.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// One complete row for each record type; the short-row test cuts the last cell from it, so a
    /// new column must be added here too.
    /// </summary>
    public static TheoryData<string, Func<JArray, object>> ValidRows() => new()
    {
        { "[1, 1, 3, 1.0, \"Cannon_1\", 3, 1, 1, 100, 0, 10, 10]", r => new CannonData(r) },
        { "[1, 1, 2, 6, 60, 25, 10, 4, 1]", r => new EnemyData(r) },
        { "[1, 1, \"RankIcon_1\", 24, 150, 0.0, 0.0, 0, \"a\", \"b\", \"c\"]", r => new RankData(r) },
        { "[1, 24000, 10]", r => new BankData(r) },
        { "[1, 1, 0.01, 150000]", r => new ShopBuyBuffData(r) },
        { "[1, 1, 0.1, 100000]", r => new ShopATKBuffData(r) },
        { "[1, 20000, 10000, 1000, 5]", r => new BattleData(r) },
        { "[1, \"Kira\", 1000, 2300]", r => new LeaderPlayerData(r) },
        { "[1, 1, 10, \"[\\\"1,0,0\\\"]\", 10]", r => new SecretPointData(r) },
    };

    [Theory]
    [MemberData(nameof(ValidRows))]
    public void A_row_one_cell_short_raises_the_index_error(string validRow, Func<JArray, object> build)
    {
        var row = Row(validRow);
        // The full row has to build first, or the later error might have another cause than the
        // missing cell.
        Assert.NotNull(build(row));
        row.RemoveAt(row.Count - 1);
        var e = Assert.Throws<JIndexOutOfRangeException>(() => build(row));
        // After the removal the count equals the index of the lost cell. A bank row of three cells
        // drops to two, and reading its last column reports index 2 with count=2. This also proves
        // that each record does read its last column.
        Assert.StartsWith($"Index {row.Count} out of array range! (count={row.Count}", e.Message);
    }

    [Fact]
    public void Enemy_min_life_keeps_the_low_32_bits_of_a_larger_cell()
    {
        // The column is read as a 32-bit int; the data test keeps the shipped values inside it.
        var enemy = new EnemyData(Row("[1, 1, 3000000000, 3000000000, 1, 0, 0, 0, 0]"));
        // 3000000000 does not fit in 32 signed bits and wraps to 3000000000 - 4294967296 =
        // -1294967296. MaxLife has the same cell value but is read as 64-bit, so it stays whole.
        Assert.Equal(unchecked((int)3000000000L), (long)enemy.MinLife);
        Assert.Equal(3000000000L, (long)enemy.MaxLife);
    }

    [Fact]
    public void Position_text_gives_the_points_in_order()
    {
        var points = SecretPointData.ParsePositions("[\"1,2,3\",\"-4.5,0,6\"]");
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(-4.5f, 0, 6) }, points);
        // An empty array is valid and gives no points; only malformed text is an error.
        Assert.Empty(SecretPointData.ParsePositions("[]"));
    }

    /// <summary>
    /// The cases are too few and too many numbers, a word, a blank between commas, nested arrays,
    /// an object, bare numbers and no text at all. Each must raise some kind of JsonException; none
    /// may be skipped or read as zero.
    /// </summary>
    [Theory]
    [InlineData("[\"1,2\"]")]
    [InlineData("[\"1,2,3,4\"]")]
    [InlineData("[\"1,2,three\"]")]
    [InlineData("[\"1,,3\"]")]
    [InlineData("[[1,2,3]]")]
    [InlineData("{\"a\":\"1,2,3\"}")]
    [InlineData("1,2,3")]
    [InlineData("")]
    public void Position_text_without_three_numbers_each_is_an_error(string text)
    {
        Assert.ThrowsAny<JsonException>(() => SecretPointData.ParsePositions(text));
    }

    /// <summary>
    /// Takes exactly five weights, for one to five diamonds in that order; the four cells before
    /// them are fixed and play no part in the draws.
    /// </summary>
    static EnemyData Weights(params int[] w) => new(Row($"[1, 1, 2, 6, {string.Join(", ", w)}]"));

    /// <summary>
    /// All weights zero is a legal row and gives 0 diamonds. With weights 1, 0, 0, 0, 1 only 1 and
    /// 5 may appear, and both must.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 0, 0 }, new[] { 3 })]
    [InlineData(new[] { 0, 0, 0, 0, 7 }, new[] { 5 })]
    [InlineData(new[] { 5, 0, 0, 0, 0 }, new[] { 1 })]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 1, 0, 0, 0, 1 }, new[] { 1, 5 })]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, new[] { 1, 2, 3, 4, 5 })]
    public void Random_diamonds_come_only_from_weighted_columns_and_every_weighted_one_comes(int[] weights, int[] possible)
    {
        var enemy = Weights(weights);
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        // 500 draws leave ample room for each of five equal weights to turn up, and the fixed seed
        // makes the outcome the same on every run.
        for (int i = 0; i < 500; i++) seen.Add(enemy.GetRandomDiamond(random));
        // A HashSet promises no order, so the values are sorted before they are compared with the
        // list.
        Assert.Equal(possible, seen.Order());
    }

    [Fact]
    public void Two_equal_weights_give_one_or_two_diamonds_about_equally()
    {
        var enemy = Weights(1, 1, 0, 0, 0);
        var random = new GameRandom(3);
        int ones = 0;
        const int Draws = 4000;
        for (int i = 0; i < Draws; i++) if (enemy.GetRandomDiamond(random) == 1) ones++;
        // The bounds are 1800 and 2200 around an expected 2000. The standard deviation is about
        // 32, so an even draw stays well inside, while a clear bias towards either column falls
        // outside.
        Assert.InRange(ones, Draws * 45 / 100, Draws * 55 / 100);
    }

    [Fact]
    public void Random_diamonds_without_an_argument_use_the_current_worlds_generator()
    {
        // Only the two-diamond column has weight, so the answer is 2 whatever number the generator
        // gives. The test shows that the call finds a generator through the current world, not
        // which numbers it draws.
        var enemy = Weights(0, 3, 0, 0, 0);
        var world = new World(new ManualClock(), 5);
        world.MakeCurrent();
        Assert.Equal(2, enemy.GetRandomDiamond());
    }

    /// <summary>
    /// The {0} mark is filled with Replace; string.Format would trip over the JSON's own braces.
    /// "Columes" is the key as the tables spell it.
    /// </summary>
    const string EnemyTable = "{\"Enemy\":{\"Columes\":[\"ID\",\"Level\",\"MinLife\",\"MaxLife\",\"D1\",\"D2\",\"D3\",\"D4\",\"D5\"],\"Values\":[{0}]}}";

    [Fact]
    public void Enemy_module_keys_rows_by_level_and_forgets_them_on_destroy()
    {
        // ID and level are crossed on purpose: the row with ID 1 has level 2 and the other way
        // round, so a lookup by ID would return the wrong row.
        var db = Db(EnemyTable.Replace("{0}", "[1, 2, 4, 8, 1,0,0,0,0],[2, 1, 2, 6, 0,1,0,0,0]"));
        var module = new EnemyModule();
        int calls = 0;
        module.Init(db, new JObject(), () => calls++);
        // The callback has already run when Init returns, so callers may use the lookups at once.
        Assert.Equal(1, calls);
        Assert.Equal(1, module.GetEnemyData(2)!.ID);
        Assert.Equal(2, module.GetEnemyData(1)!.ID);
        Assert.Null(module.GetEnemyData(3));
        // A null key and value mean the module has nothing of its own to put in the save.
        Assert.Null(module.ToJsonKey());
        Assert.Null(module.ToJsonValue());
        module.Destroy();
        Assert.Null(module.GetEnemyData(1));
    }

    [Fact]
    public void Enemy_module_stops_on_a_repeated_level_or_a_missing_table()
    {
        var repeated = Db(EnemyTable.Replace("{0}", "[1, 1, 4, 8, 1,0,0,0,0],[2, 1, 2, 6, 0,1,0,0,0]"));
        // One counter serves both failures. It must stay at zero, because a module that could not
        // load its table must not report itself ready.
        int calls = 0;
        var e = Assert.Throws<TableException>(() => new EnemyModule().Init(repeated, new JObject(), () => calls++));
        Assert.Contains("repeated key 1", e.Message);
        Assert.Equal("Enemy", e.TableName);
        var missing = Assert.Throws<TableException>(() => new EnemyModule().Init(Db("{}"), new JObject(), () => calls++));
        Assert.Contains("\"Enemy\"", missing.Message);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Every_row_of_the_shipped_tables_builds_its_record()
    {
        var db = new JsonLiteDB();
        db.Load(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Resources", "Data.json")));

        // Loads a table through its record's constructor and compares the number of keys with the
        // number of rows, so no row is lost on the way. The check for more than zero is needed
        // because an empty table would pass the comparison with 0 = 0.
        void Keyed<T>(string table, Func<JArray, T> build, Func<T, int> key)
        {
            var map = DataTables.LoadKeyed(db, table, build, key);
            Assert.Equal(db[table]!.RowsCount, map.Count);
            Assert.True(map.Count > 0, $"{table} is empty");
        }

        Keyed("Cannon", r => new CannonData(r), c => c.Level);
        Keyed("Enemy", r => new EnemyData(r), e => e.Level);
        Keyed("Rank", r => new RankData(r), r => r.Rank);
        Keyed("Bank", r => new BankData(r), b => b.ID);
        Keyed("ShopBuyBuff", r => new ShopBuyBuffData(r), b => b.Level);
        Keyed("ShopATKBuff", r => new ShopATKBuffData(r), b => b.Level);
        Keyed("Battle", r => new BattleData(r), b => b.ID);
        Keyed("LeaderBoard", r => new LeaderPlayerData(r), p => p.ID);
        Keyed("Secret", r => new SecretPointData(r), s => s.Level);
        // The daily sign rows are read straight into a pair, day first and diamonds second, with
        // the day as key.
        Keyed("DailySign", r => (Day: r[0].AsInt(), Diamond: r[1].AsInt()), d => d.Day);

        // The modules that own tables here load the real ones too.
        var enemies = new EnemyModule();
        enemies.Init(db, new JObject(), () => { });
        Assert.NotNull(enemies.GetEnemyData(1));
        var system = new SystemModule();
        system.Init(db, new JObject(), () => { });
        Assert.Equal(20, system.GetMiscValue<int>("OfflineDoubleRewardCost"));
        Assert.True(system.GetMiscValue<float>("LuckyTurn.UpgradeValue") > 0);
        Assert.True(system.GetMiscValue<int>("LuckyTurn.MaxTimes") > 0);

        // Secret formations carry at least one enemy each.
        foreach (var row in DataTables.Rows(db["Secret"]!))
            Assert.NotEmpty(new SecretPointData(row).EnemyPosList);
    }
}

/// <summary>
/// Sits in the shared collection because the language is static: xUnit runs the tests of one
/// collection one after another, so none of them sees the language changed halfway.
/// </summary>
[Collection(GameStatics.Name)]
public class RankNameTests
{
    [Theory]
    [InlineData(LanguageEnum.zh, "列兵 I")]
    [InlineData(LanguageEnum.zht, "列兵 I(繁)")]
    [InlineData(LanguageEnum.en, "Private I")]
    [InlineData(LanguageEnum.fr, "Private I")]
    [InlineData(LanguageEnum.unkonwn, "Private I")]
    public void Rank_name_follows_the_language_with_english_for_all_but_the_two_chinese(LanguageEnum lang, string expected)
    {
        // The two Chinese names differ here, unlike in the column test above, where they are
        // equal; swapping those two columns would be caught only by this row.
        var rank = new RankData(JArray.Parse("[1, 1, \"RankIcon_1\", 24, 150, 0.0, 0.0, 0, \"列兵 I\", \"列兵 I(繁)\", \"Private I\"]")!);
        // Kept before the change and put back in finally, so a failed check does not leave later
        // tests in another language.
        var before = Localization.Language;
        try
        {
            Localization.Language = lang;
            Assert.Equal(expected, rank.RankName);
        }
        finally { Localization.Language = before; }
    }
}
