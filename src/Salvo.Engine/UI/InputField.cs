namespace Salvo.Engine;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any printable character, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes the frame's typed
/// characters (Input.TypedText), Backspace removes the last character, Enter ends editing and
/// Escape ends it restoring the text it had when editing began. Pressing elsewhere ends it too.
/// Characters the content type rejects and characters past <see cref="CharacterLimit"/> are dropped,
/// also when the text is set by code. Editing happens at the end of the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private string originalText = "";
    private int characterLimit;
    private InputContentType contentType;

    /// <summary>Shows the (masked) text; a caret is added while focused.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty (enabled and disabled by the field).</summary>
    public Graphic? Placeholder { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public string CaretText { get; set; } = "|";

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the final text whenever editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text { get => text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = Math.Max(0, value); SetText(text, true); }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set { contentType = value; SetText(text, true); }
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => DeactivateInputField();

    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        originalText = text;
        if (World.UI.Selected != GameObject) World.UI.SetSelected(GameObject);
        UpdateLabel();
    }

    public void DeactivateInputField() => EndEdit(false);

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { EndEdit(false); return; }
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape)) { EndEdit(true); return; }
        var typed = input.TypedText;
        for (int i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (c == '\n' || c == '\r') { EndEdit(false); return; }
            if (char.IsControl(c)) continue;
            Append(c);
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) SetText(text[..^1], true);
        if (input.GetKeyDown(Key.Enter)) EndEdit(false);
    }

    protected override void OnDisable()
    {
        EndEdit(false);
        base.OnDisable();
    }

    private void EndEdit(bool cancel)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (cancel) SetText(originalText, true);
        UpdateLabel();
        OnEndEdit.Invoke(text);
    }

    private void Append(char c)
    {
        if (characterLimit > 0 && text.Length >= characterLimit) return;
        if (!Accepts(c, text.Length)) return;
        SetText(text + c, true);
    }

    private bool Accepts(char c, int at) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private string Validate(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (Accepts(c, sb.Length)) sb.Append(c);
        }
        return sb.ToString();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var v = Validate(value);
        if (v == text) { UpdateLabel(); return; }
        text = v;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void UpdateLabel()
    {
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
        if (TextComponent is not { IsDestroyed: false } t) return;
        var shown = contentType == InputContentType.Password ? new string(AsteriskChar, text.Length) : text;
        t.Value = IsFocused ? shown + CaretText : shown;
    }
}
