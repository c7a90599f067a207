/*
 * Turns a parsed JSON object into named tables whose cells are read by row and column position or
 * by column name. Loading replaces the whole table map, and each table indexes its column names
 * and keeps its rows as JSON arrays. A reader steps through one table, resolving the column name
 * to a position at each access. Lookups that miss give null or -1, but a repeated column name
 * throws during loading.
 */
namespace Salvo.Game;

/// <summary>The read-only table database loaded from the "Data" resource.</summary>
public sealed class JsonLiteDB
{
    private readonly Dictionary<string, Table> tables = new(StringComparer.Ordinal);
    private bool inited;

    public bool IsInited => inited;

    public Table? this[string tableName] => inited && tables.TryGetValue(tableName, out var t) ? t : null;

    public IEnumerable<string> TableNames => tables.Keys;

    public void Load(JObject json)
    {
        Reset();
        foreach (var m in json.Members) tables[m.Key] = new Table(m.Value.AsObject());
        // Set last, so if a table throws midway the indexer gives null for every name, although
        // TableNames lists the tables already added.
        inited = true;
    }

    /// <summary>Parses and loads a document; malformed text raises the parser's error.</summary>
    public void Load(string json) =>
        Load(JObject.Parse(json) ?? throw new JsonException("the table database is not a JSON object"));

    public void Reset()
    {
        tables.Clear();
        inited = false;
    }
}

/// <summary>One table: column names to positions, and rows as arrays addressed by position.</summary>
public sealed class Table
{
    private readonly Dictionary<string, int> columes = new(StringComparer.Ordinal);
    private readonly List<JArray> values = new();

    public Table(JObject table)
    {
        var cols = table["Columes"].AsArray();
        for (int i = 0; i < cols.Count; i++)
        {
            var name = cols[i].AsString();
            if (!columes.TryAdd(name, i)) throw new JsonException($"repeated column \"{name}\" in table \"{table.Name}\"");
        }
        foreach (var row in table["Values"].AsArray()) values.Add(row.AsArray());
    }

    public int RowsCount => values.Count;
    public IReadOnlyDictionary<string, int> Columes => columes;

    public JArray? GetRow(int row) => row >= 0 && row < values.Count ? values[row] : null;

    public int GetColumeOrdinal(string name) => columes.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// A row may be shorter than the column list: with three columns, a two-cell row gives null at
    /// position 2.
    /// </summary>
    public JToken? GetValue(int row, int colume)
    {
        var r = GetRow(row);
        return r != null && colume >= 0 && colume < r.Count ? r[colume] : null;
    }

    public TableReader GetReader() => new(this);
}

/// <summary>Walks a table's rows; starts before the first.</summary>
public sealed class TableReader
{
    private readonly Table table;
    private int row = -1;

    internal TableReader(Table table) { this.table = table; }

    /// <summary>
    /// Needed before the first access, as row -1 yields null cells; once past the last row, cells
    /// are null again.
    /// </summary>
    public bool Read() => ++row < table.RowsCount;

    public JToken? this[string colume]
    {
        get
        {
            var c = table.GetColumeOrdinal(colume);
            return c < 0 ? null : table.GetValue(row, c);
        }
    }
}
