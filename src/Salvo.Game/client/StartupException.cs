namespace Salvo.Game;

/// <summary>
/// A packaged file the game cannot start without is missing or unreadable. Carries the file's name
/// and the key of the text the loading page shows ({0} = the file).
/// </summary>
public sealed class StartupException : Exception
{
    public const string DataTextKey = "LoadBoard_Error_Data";
    public const string ConfigTextKey = "LoadBoard_Error_Config";
    /// <summary>The packaged key of the encrypted settings.</summary>
    public const string SettingsKeyResource = "AESKey";

    public StartupException(string fileName, string textKey, string message, Exception? inner = null)
        : base($"{fileName}: {message}", inner)
    {
        FileName = fileName;
        TextKey = textKey;
    }

    public string FileName { get; }
    public string TextKey { get; }
    /// <summary>The table of the data file at fault, when one is known.</summary>
    public string? Table { get; init; }

    /// <summary>What the loading page names: the file, and the table when known.</summary>
    public string Shown => Table == null ? FileName : $"{FileName} ({Table})";

    /// <summary>
    /// A module that failed to start: a table error names the data file and the table, a missing or
    /// anything else blames the data file.
    /// </summary>
    public static StartupException FromModule(string module, Exception e)
    {
        if (e is StartupException start) return start;
        if (e is TableException table)
            return new StartupException(Client.DataResource, DataTextKey, $"{module}: {e.Message}", e) { Table = table.TableName };
        return new StartupException(Client.DataResource, DataTextKey, $"{module}: {e.GetType().Name}: {e.Message}", e);
    }
}
