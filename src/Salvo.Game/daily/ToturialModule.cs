namespace Salvo.Game;

/// <summary>The tutorial's progress. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class ToturialModule : KeptSaveModule
{
    protected override string SaveKey => "ToturialModule";

    // filled in by the tutorial work: the field's box and UFO timers wait for this progress
    public int NowToturial { get; private set; }

    public override void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        NowToturial = json[SaveKey]["NowToturial"].OptInt(0);
        base.Init(db, json, cb);
    }
}
