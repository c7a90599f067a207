namespace Salvo.Game;

/// <summary>
/// The contract of every module the client hosts. Init builds the module from the tables and the
/// whole save document and calls <c>cb</c> exactly once, now or later; Ready runs on every module
/// after all have initialised; ToJsonValue builds a fresh object from WriteJson, which writes the
/// module's saved state (it may raise the module's own events, as the player's offline time does).
/// </summary>
public interface BaseModule
{
    void Init(JsonLiteDB db, JObject json, Action cb);
    void Ready();
    void Destroy();
    /// <summary>The module's key in the save document, or null when it saves nothing.</summary>
    string? ToJsonKey();
    JObject? ToJsonValue();

    /// <summary>
    /// Writes what <see cref="ToJsonValue"/> builds, an object or nothing. Modules that save write it
    /// straight into the writer and build their tree from it, so the two can never differ.
    /// </summary>
    void WriteJson(JsonOut w)
    {
        if (ToJsonValue() is { } value) w.Value(value);
    }
}
