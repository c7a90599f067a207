namespace Salvo.Game;

/// <summary>
/// The contract of every module the client hosts. Init builds the module from the tables and the
/// whole save document and calls <c>cb</c> exactly once, now or later; Ready runs on every module
/// after all have initialised; ToJsonValue builds a fresh object and changes nothing.
/// </summary>
public interface BaseModule
{
    void Init(JsonLiteDB db, JObject json, Action cb);
    void Ready();
    void Destroy();
    /// <summary>The module's key in the save document, or null when it saves nothing.</summary>
    string? ToJsonKey();
    JObject? ToJsonValue();
}
