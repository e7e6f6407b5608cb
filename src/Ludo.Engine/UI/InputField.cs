namespace Ludo.Engine;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Digits only (phone numbers, codes).</summary>
    Digits,

    /// <summary>Digits only, shown as asterisks.</summary>
    Pin,

    /// <summary>Any printable character, shown as asterisks.</summary>
    Password,

    /// <summary>Letters, digits, the characters allowed in an address, and one '@'.</summary>
    EmailAddress,
}

/// <summary>
/// A one-line text entry. A tap focuses it; typed characters that fit the <see cref="ContentType"/> and the
/// <see cref="CharacterLimit"/> are added at the end, Backspace removes the last one. Editing ends on Enter
/// or when a press lands anywhere else, raising <see cref="OnEndEdit"/> with the final text.
/// </summary>
public sealed class InputField : Selectable
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";
    private string _text = "";
    private double _focusTime;

    /// <summary>Raised on every change of the text (typing, Backspace, or setting <see cref="Text"/>).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends, with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised after <see cref="OnEndEdit"/> when Enter ended the editing, with the final text.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The text component that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    /// <summary>Letters typed or pasted are kept as capitals (codes that are read case-insensitively).</summary>
    public bool UpperCase { get; set; }

    /// <summary>The text; setting it keeps only the characters the content type and limit allow.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing; whatever field was being edited ends its editing first.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        var input = Loop.GetService<InputSystem>();
        input?.FocusField(this);
        IsFocused = true;
        _focusTime = Loop.Time.UnscaledTimeAsDouble;
        Refresh();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>; nothing when not editing.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Loop.GetService<InputSystem>()?.UnfocusField(this);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    // Enter: the editing ends as it always does, and the field's owner may act on it (verify a code, send a line).
    internal void Submit()
    {
        if (!IsFocused) return;
        DeactivateInputField();
        OnSubmit.Invoke(_text);
    }

    internal override void Click() => ActivateInputField();

    internal void TypeCharacter(char c)
    {
        if (UpperCase) c = char.ToUpperInvariant(c);
        if (!IsFocused || !Accepts(c, _text)) return;
        // A character outside the basic plane (an emoji) comes as two halves: both fit or neither goes in.
        var completesPair = char.IsLowSurrogate(c) && _text.Length > 0 && char.IsHighSurrogate(_text[^1]);
        if (char.IsLowSurrogate(c) && !completesPair) return;
        var room = char.IsHighSurrogate(c) ? 2 : 1;
        if (!completesPair && CharacterLimit > 0 && _text.Length + room > CharacterLimit) return;
        _text += c;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Adds pasted text at the end as if it were typed: characters the content type refuses are left out and
    /// the text stops at the character limit.
    /// </summary>
    public void Paste(string? text)
    {
        if (!IsFocused || string.IsNullOrEmpty(text)) return;
        var before = _text;
        SetText(_text + text, notify: false);
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    internal void Backspace()
    {
        if (!IsFocused || _text.Length == 0) return;
        var n = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text = _text[..^n];
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (TextComponent == null) return;
        var caret = IsFocused;
        if (caret && CaretBlinkRate > 0)
        {
            var phase = (Loop.Time.UnscaledTimeAsDouble - _focusTime) * CaretBlinkRate;
            caret = phase - Math.Floor(phase) < 0.5;
        }
        TextComponent.ShowCaret = caret;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = "";
        var text = value ?? "";
        if (UpperCase) text = text.ToUpperInvariant();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Both halves of the character, or neither.
                if (CharacterLimit > 0 && filtered.Length + 2 > CharacterLimit) break;
                if (Accepts(c, filtered) && Accepts(text[i + 1], filtered + c)) filtered += text.Substring(i, 2);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue; // half a character is none
            if (CharacterLimit > 0 && filtered.Length >= CharacterLimit) break;
            if (Accepts(c, filtered)) filtered += c;
        }
        if (filtered == _text) return;
        _text = filtered;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private bool Accepts(char c, string current)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0)
                || (c == '.' && !current.Contains('.', StringComparison.Ordinal)),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.Digits or InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c, StringComparison.Ordinal)
                || (c == '@' && !current.Contains('@', StringComparison.Ordinal)),
            _ => true,
        };
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = ContentType is InputContentType.Password or InputContentType.Pin ? new string('*', _text.Length) : _text;
            if (!IsFocused) TextComponent.ShowCaret = false;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
