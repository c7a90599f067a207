namespace Salvo.Game;

/// <summary>
/// A packaged file the game cannot start without is missing or unreadable. Carries the file's name
/// and the key of the text the loading page shows ({0} = the file).
/// </summary>
public sealed class StartupException : Exception
{
    public const string DataTextKey = "LoadBoard_Error_Data";
    public const string ConfigTextKey = "LoadBoard_Error_Config";

    public StartupException(string fileName, string textKey, string message, Exception? inner = null)
        : base($"{fileName}: {message}", inner)
    {
        FileName = fileName;
        TextKey = textKey;
    }

    public string FileName { get; }
    public string TextKey { get; }
}
