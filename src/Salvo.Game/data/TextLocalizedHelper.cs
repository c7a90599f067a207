using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Like <see cref="TextHelper"/>, and turns the two characters backslash and n of the text into
/// a line break. A missing label is logged.
/// </summary>
public sealed class TextLocalizedHelper : Behaviour
{
    private string key = "";
    private bool built;

    public string Key
    {
        get => key;
        set { key = value ?? ""; if (built) Apply(); }
    }

    protected override void Awake()
    {
        built = true;
        // A template that has not named its key yet will do so right after adding this.
        if (key.Length > 0) Apply();
    }

    private void Apply()
    {
        var label = GetComponent<Text>();
        if (label == null)
        {
            Log.Error("没有找到Text组件");
            return;
        }
        label.Value = LocalizedUtil.ToLocalized(key).Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
