using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Puts the localised text of <see cref="Key"/> into the label on its object once the object is
/// built. Templates built in code may set the key after adding the component; the text follows.
/// </summary>
public sealed class TextHelper : Behaviour
{
    private string key = "";
    private bool built;

    public string Key
    {
        get => key;
        set { key = value ?? ""; if (built) Apply(); }
    }

    public string OriginStringValue { get; set; } = "";

    protected override void Awake()
    {
        built = true;
        Apply();
    }

    private void Apply()
    {
        var label = GetComponent<Text>();
        if (label != null && key.Length > 0) label.Value = LocalizedUtil.ToLocalized(key);
    }
}
