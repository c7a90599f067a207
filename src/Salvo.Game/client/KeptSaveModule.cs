namespace Salvo.Game;

/// <summary>
/// A module whose own rules are not in this version of the game yet. It keeps the object it was
/// given under its save key and writes it back unchanged (a fresh start writes {}), so a save made
/// by a later version loses nothing when this one runs. Its Init completes at once.
/// </summary>
public abstract class KeptSaveModule : BaseModule
{
    private string savedText = "{}";
    // A private copy of the same object to write from; nobody else holds it, so it stays as read.
    private JObject saved = new();

    protected abstract string SaveKey { get; }

    public virtual void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        Restore(json[SaveKey].OptObject());
        cb();
    }

    /// <summary>Keeps the module's saved object as text, so later changes to the document don't reach it.</summary>
    protected void Restore(JObject saved)
    {
        savedText = saved.ToString();
        this.saved = JObject.Parse(savedText) ?? new JObject();
    }

    public virtual void Ready() { }

    public virtual void Destroy() { }

    public string? ToJsonKey() => SaveKey;

    public virtual JObject? ToJsonValue() => JObject.Parse(savedText) ?? new JObject();

    // The kept text is already the module's object, written as the document writes it.
    public virtual void WriteJson(JsonOut w) => w.Value(w.IsTree ? JObject.Parse(savedText) : saved);
}
