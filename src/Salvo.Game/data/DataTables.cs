namespace Salvo.Game;

/// <summary>Loading helpers for the modules that turn tables into records.</summary>
public static class DataTables
{
    /// <summary>The table, or an error naming it: a module cannot start without its table.</summary>
    public static Table Require(JsonLiteDB db, string tableName)
    {
        ArgumentNullException.ThrowIfNull(db);
        return db[tableName] ?? throw new JsonException($"table \"{tableName}\" is missing from the table database");
    }

    /// <summary>Every row of the table, in file order.</summary>
    public static IEnumerable<JArray> Rows(Table table)
    {
        for (int i = 0; i < table.RowsCount; i++) yield return table.GetRow(i)!;
    }

    /// <summary>Builds one record per row of <paramref name="tableName"/> into a map; a repeated key is an error.</summary>
    public static Dictionary<TKey, TRecord> LoadKeyed<TKey, TRecord>(JsonLiteDB db, string tableName,
        Func<JArray, TRecord> build, Func<TRecord, TKey> key) where TKey : notnull
    {
        var map = new Dictionary<TKey, TRecord>();
        foreach (var row in Rows(Require(db, tableName)))
        {
            var record = build(row);
            var k = key(record);
            if (!map.TryAdd(k, record)) throw new JsonException($"repeated key {k} in table \"{tableName}\"");
        }
        return map;
    }
}
