/*
 * Loads the "Enemy" table into a map keyed by level in Init, answers lookups from it until Destroy
 * empties it, and saves nothing.
 */
namespace Salvo.Game;

/// <summary>The enemy table, one record per player rank.</summary>
public sealed class EnemyModule : BaseModule
{
    private Dictionary<int, EnemyData> enemyDic = new();

    /// <summary>
    /// Null for a level without a row, and before Init.
    /// </summary>
    public EnemyData? GetEnemyData(int level) => enemyDic.GetValueOrDefault(level);

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        enemyDic = DataTables.LoadKeyed(db, "Enemy", row => new EnemyData(row), e => e.Level);
        cb();
    }

    public void Ready() { }
    public void Destroy() => enemyDic.Clear();
    public string? ToJsonKey() => null;
    public JObject? ToJsonValue() => null;
}
