/*
 * Drives a text input field through a simulated backend and checks its text, focus and events.
 * Type and Press queue input and then step the loop once, since the field sees input only when a
 * frame runs. AddField wires listeners that record value changes and ends of editing in two lists
 * shared by the fields of a test, so the order of events can be checked across fields. A tap has
 * to focus a field before typed or pasted input reaches it, whereas setting Text from code needs
 * no focus but obeys the same character rules.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _changes = [];
    /// <summary>
    /// Entries have the form "name:text", so a test with two fields can tell which one ended.
    /// </summary>
    private readonly List<string> _ends = [];

    public void Dispose() => _ui.Dispose();

    private InputField AddField(string name = "field", float y = 0)
    {
        var field = _ui.AddControl<InputField>(name, new Vector2(0, y), new Vector2(600, 100));
        // The shown text and the placeholder are separate child components; the field writes to
        // the first and switches the second on and off.
        field.TextComponent = new SceneObject("text", field.SceneObject).AddComponent<Text>();
        field.Placeholder = new SceneObject("placeholder", field.SceneObject).AddComponent<Text>();
        field.OnValueChanged.AddListener(t => _changes.Add(t));
        field.OnEndEdit.AddListener(t => _ends.Add($"{name}:{t}"));
        return field;
    }

    private void Type(string text)
    {
        _ui.Backend.TypeText(text);
        _ui.Loop.Step();
    }

    private void Press(Key key)
    {
        _ui.Backend.KeyPress(key);
        _ui.Loop.Step();
    }

    [Fact]
    public void Typing_reaches_the_field_only_once_a_tap_has_focused_it()
    {
        var field = AddField();
        Type("no");
        _ui.Tap(Vector2.Zero);
        Assert.True(field.IsFocused);
        Type("ab");
        Type("1");

        Assert.Equal("ab1", field.Text);
        // "ab" arrives in one frame yet raises two changes, one per character, and the earlier
        // "no" raises none.
        Assert.Equal(["a", "ab", "ab1"], _changes);
        Assert.Equal("ab1", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_enter_ends_editing_with_the_final_text()
    {
        var field = AddField();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        _ui.Tap(Vector2.Zero);
        Type("abc");
        Press(Key.Backspace);
        Press(Key.Enter);
        // Enter has already ended the editing, so this character must go nowhere.
        Type("x");

        Assert.Equal("ab", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["field:ab"], _ends);
        Assert.Equal(["a", "ab", "abc", "ab"], _changes);
        Assert.Equal(["ab"], submitted);

        // A press elsewhere ends the editing too, but is no submission.
        _ui.Tap(Vector2.Zero);
        // The field reaches only 50 units above and below the centre, so y = 800 is well outside
        // it.
        _ui.Tap(new Vector2(0, 800));
        // The second editing changed nothing, but its end is still reported.
        Assert.Equal(["field:ab", "field:ab"], _ends);
        Assert.Equal(["ab"], submitted);
    }

    [Fact]
    public void A_press_anywhere_else_ends_editing_and_a_press_on_another_field_moves_the_focus()
    {
        var first = AddField("first", 300);
        var second = AddField("second", -300);

        _ui.Tap(new Vector2(0, 300));
        Type("1");
        // This one press has to end editing in the first field and focus the second.
        _ui.Tap(new Vector2(0, -300));
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Type("2");
        _ui.Tap(new Vector2(0, 800)); // empty canvas

        Assert.False(second.IsFocused);
        Assert.Equal(["first:1", "second:2"], _ends);
    }

    [Fact]
    public void Pressing_inside_the_field_being_edited_keeps_it_focused()
    {
        var field = AddField();
        _ui.Tap(Vector2.Zero);
        // The field spans 300 units to each side and 50 up and down, so this point is still inside
        // it.
        _ui.Tap(new Vector2(200, 10));
        Assert.True(field.IsFocused);
        Assert.Empty(_ends);
    }

    /// <summary>
    /// A limit of 0 means no limit. Refused characters are skipped and the rest go on: "-12-3"
    /// keeps only the leading minus and gives "-123", "1.2.3" keeps the first point and gives
    /// "1.23", and an address keeps one @. Pin and Password mask only what is shown; Text holds the
    /// real characters.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a b!", "a b!", "a b!")]
    [InlineData(InputContentType.Standard, 4, "123456", "1234", "1234")]
    [InlineData(InputContentType.Digits, 0, "a1b2 3", "123", "123")]
    [InlineData(InputContentType.Digits, 3, "98765", "987", "987")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3", "-123", "-123")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3", "1.23", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b!c9", "abc9", "abc9")]
    [InlineData(InputContentType.Pin, 0, "12ab", "12", "**")]
    [InlineData(InputContentType.Password, 0, "pw d", "pw d", "****")]
    [InlineData(InputContentType.EmailAddress, 0, "a b@c@d.e", "ab@cd.e", "ab@cd.e")]
    public void Typed_characters_follow_the_content_type_and_the_limit(InputContentType type, int limit, string typed, string text, string shown)
    {
        var field = AddField();
        field.ContentType = type;
        field.CharacterLimit = limit;
        _ui.Tap(Vector2.Zero);
        Type(typed);

        Assert.Equal(text, field.Text);
        Assert.Equal(shown, field.TextComponent!.Value);

        // Setting the text goes through the same rules.
        field.Text = "";
        // Cleared just before, so the result comes from the setter and not from what was typed.
        field.Text = typed;
        Assert.Equal(text, field.Text);
    }

    /// <summary>
    /// In the first row the spaces, hyphen and line break are dropped, leaving five characters
    /// within the limit of six. In the second, "A" leaves room for five, so "g" and "h" are cut.
    /// </summary>
    [Theory]
    [InlineData("", " ab-c 9x\n", "ABC9X")] // what the field refuses is left out, the rest is kept as capitals
    [InlineData("A", "bcdefgh", "ABCDEF")] // after what is there, up to the limit
    [InlineData("ABCDEF", "G", "ABCDEF")]
    public void Ctrl_V_pastes_the_clipboard_through_the_fields_own_rules(string before, string clipboard, string text)
    {
        var field = AddField();
        field.ContentType = InputContentType.Alphanumeric;
        field.CharacterLimit = 6;
        field.UpperCase = true;
        _ui.Tap(Vector2.Zero);
        // Typed in lower case, so the capitals in the result must come from the field.
        Type(before.ToLowerInvariant());
        var old = Clipboard.Backend;
        try
        {
            Clipboard.Backend = new MemoryClipboard();
            Clipboard.SetText(clipboard);
            // Drops the changes raised by typing the starting text, so that only the paste is
            // counted below.
            _changes.Clear();
            Press(Key.Paste);
        }
        finally
        {
            // The clipboard backend is static, so it is put back even when the paste throws.
            Clipboard.Backend = old;
        }

        Assert.Equal(text, field.Text);
        // One change for the whole paste, none when nothing went in.
        Assert.Equal(text == before ? 0 : 1, _changes.Count);
    }

    [Fact]
    public void A_paste_reaches_only_a_field_being_edited()
    {
        var field = AddField();
        Clipboard.Backend.SetText("abc");
        Press(Key.Paste);
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// The limit counts UTF-16 units, of which an emoji takes two: with a limit of 4, "ab" and the
    /// emoji fill it and "c" is refused.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F600", "ab")] // the emoji's two halves do not fit in the one place left
    [InlineData(4, "ab\U0001F600c", "ab\U0001F600")]
    [InlineData(0, "a\U0001F600\U0001F601", "a\U0001F600\U0001F601")]
    public void Characters_outside_the_basic_plane_go_in_whole_or_not_at_all(int limit, string typed, string text)
    {
        var field = AddField();
        field.CharacterLimit = limit;
        _ui.Tap(Vector2.Zero);
        Type(typed);
        Assert.Equal(text, field.Text);
        field.Text = typed;
        Assert.Equal(text, field.Text);

        // Backspace takes the whole last character.
        field.Text = "a\U0001F600";
        // "a" and the emoji take three units, so they fit under the smallest limit used here.
        // Removing a single unit would leave half a character behind.
        Press(Key.Backspace);
        Assert.Equal("a", field.Text);
        field.Text = "x\uD83D"; // a lone half from outside is no character
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void Setting_the_text_without_notify_raises_nothing_and_the_placeholder_shows_only_while_empty()
    {
        var field = AddField();
        Assert.True(field.Placeholder!.Enabled);
        field.SetTextWithoutNotify("07");
        Assert.False(field.Placeholder.Enabled);
        field.Text = "";
        Assert.True(field.Placeholder.Enabled);
        // Only the assignment of the empty string is recorded; the silent "07" is not.
        Assert.Equal([""], _changes);
    }

    [Fact]
    public void The_caret_blinks_while_editing_and_is_gone_after()
    {
        var field = AddField();
        field.CaretBlinkRate = 1f; // on for half a second, off for half a second
        _ui.Tap(Vector2.Zero);
        var text = field.TextComponent!;

        var seen = new List<bool>();
        // Moves the samples to the middle of each half-second phase, at 0.25, 0.75, 1.25 and 1.75
        // seconds, away from the moments of switching.
        _ui.Loop.Advance(0.25);
        for (var i = 0; i < 4; i++)
        {
            seen.Add(CaretDrawn(text));
            _ui.Loop.Advance(0.5);
        }
        // About 2.25 seconds have passed, when a blinking caret would be visible again, so its
        // absence afterwards is due to the editing having ended.
        Press(Key.Enter);

        Assert.Equal([true, false, true, false], seen);
        Assert.False(CaretDrawn(text));
    }

    /// <summary>
    /// A rectangle owned by the text component is taken to be the caret.
    /// </summary>
    private bool CaretDrawn(Text text) =>
        _ui.Host.Renderer.DrawList.Commands.Any(c => c.Owner == text && c.Kind == DrawKind.Rect);
}
