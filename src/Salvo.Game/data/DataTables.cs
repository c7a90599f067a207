namespace Salvo.Game;

/// <summary>Loading helpers for the modules that turn tables into records.</summary>
public static class DataTables
{
    /// <summary>The table, or an error naming it: a module cannot start without its table.</summary>
    public static Table Require(JsonLiteDB db, string tableName)
    {
        ArgumentNullException.ThrowIfNull(db);
        return db[tableName] ?? throw new TableException(tableName, "is missing from the table database");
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
        var table = Require(db, tableName);
        for (int i = 0; i < table.RowsCount; i++)
        {
            TRecord record;
            try { record = build(table.GetRow(i)!); }
            catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                throw new TableException(tableName, $"row {i}: {e.Message}", e);
            }
            var k = key(record);
            if (!map.TryAdd(k, record)) throw new TableException(tableName, $"repeated key {k}");
        }
        return map;
    }

    /// <summary>Runs <paramref name="read"/> over a table, turning a short row or a cell of the wrong type into an error naming the table and row.</summary>
    public static void ForEachRow(JsonLiteDB db, string tableName, Action<JArray> read)
    {
        var table = Require(db, tableName);
        for (int i = 0; i < table.RowsCount; i++)
        {
            try { read(table.GetRow(i)!); }
            catch (Exception e) when (e is JsonException and not TableException or InvalidCastException or FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                throw new TableException(tableName, $"row {i}: {e.Message}", e);
            }
        }
    }
}

/// <summary>A table of the data file is missing or does not have the shape its module reads.</summary>
public sealed class TableException : JsonException
{
    public TableException(string tableName, string message, Exception? inner = null)
        : base($"table \"{tableName}\" {message}", inner)
    {
        TableName = tableName;
    }

    public string TableName { get; }
}
