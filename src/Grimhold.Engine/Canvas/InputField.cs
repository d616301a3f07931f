namespace Grimhold.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text entry: a press on it gives it the keyboard; typed characters (filtered by
/// <see cref="ContentType"/>, cut at <see cref="CharacterLimit"/>) and Backspace edit
/// <see cref="Text"/>; Return, Escape or a press elsewhere ends the edit and fires
/// <see cref="OnEndEdit"/>. The text is shown through <see cref="TextComponent"/>; the
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    public string Text = "";
    /// <summary>0: no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType;
    public bool Interactable = true;
    public TextLabel? TextComponent;
    public Graphic? Placeholder;
    public UIEvent<string> OnValueChanged = new();
    public UIEvent<string> OnEndEdit = new();

    public bool IsFocused => CanvasSystem.For(this)?.FocusedField == this;

    public void OnPointerDown(PointerEventData e)
    {
        if (Interactable && CanvasSystem.GroupsAllowInteraction(gameObject)) CanvasSystem.For(this)?.Focus(this);
    }

    /// <summary>Gives this field the keyboard (ending another field's edit).</summary>
    public void ActivateInputField() => CanvasSystem.For(this)?.Focus(this);

    /// <summary>Ends the edit now, firing <see cref="OnEndEdit"/> when this field had the keyboard.</summary>
    public void DeactivateInputField()
    {
        var s = CanvasSystem.For(this);
        if (s?.FocusedField == this) s.Focus(null);
    }

    /// <summary>Sets the text from code: limited and filtered like typing, firing <see cref="OnValueChanged"/> when it changes.</summary>
    public void SetText(string? value)
    {
        var v = Filter(value ?? "", "");
        if (v == Text) return;
        Text = v;
        OnValueChanged.Invoke(Text);
    }

    internal void Type(string typed, bool backspace)
    {
        string t = Text ?? "";
        if (backspace && t.Length > 0) t = t[..^1];
        t = Filter(typed, t);
        if (t == Text) return;
        Text = t;
        OnValueChanged.Invoke(Text);
    }

    string Filter(string add, string into)
    {
        var sb = new System.Text.StringBuilder(into);
        foreach (var c in add)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsDigit(c) || c == '-' && sb.Length == 0,
                InputContentType.DecimalNumber => char.IsDigit(c) || c == '-' && sb.Length == 0 || c == '.' && !sb.ToString().Contains('.'),
                InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
                _ => !char.IsControl(c),
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    internal void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = Text ?? "";
        if (Placeholder != null) Placeholder.Enabled = string.IsNullOrEmpty(Text);
    }

    protected internal override void SystemEnable() => CanvasSystem.For(this)?.Track(this);
    protected internal override void SystemDisable()
    {
        var s = CanvasSystem.For(this);
        if (s == null) return;
        if (s.FocusedField == this) s.Focus(null);
        s.Untrack(this);
    }

    protected internal override void SystemCopied(Component source)
    {
        var src = (InputField)source;
        OnValueChanged = src.OnValueChanged.CopyFor(source, this);
        OnEndEdit = src.OnEndEdit.CopyFor(source, this);
    }
}
