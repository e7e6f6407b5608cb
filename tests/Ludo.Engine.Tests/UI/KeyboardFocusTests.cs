/*
 * Checks how keyboard focus moves between UI controls, what the keys do to the focused control,
 * and when the focus ring is drawn. Press sends one key and steps the loop once, and Walk repeats
 * that and collects the name of the focused control after each press. Buttons add their names to a
 * shared click list, so a test can tell moving the focus from activating a control. Positions are
 * canvas units measured from the centre with y pointing up, which the expected orders depend on.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

/// <summary>Moving through the controls by Tab, Shift+Tab and the arrows, activating them, and what takes or hides the focus.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Fetched through the loop's input system, which must be registered as a service.
    /// </summary>
    private KeyboardFocus Focus => _ui.Loop.GetService<InputSystem>()!.Focus;

    private string? Focused => Focus.Current?.SceneObject.Name;

    private Button AddButton(string name, float x, float y, SceneObject? parent = null, float w = 200, float h = 100)
    {
        var b = _ui.AddControl<Button>(name, new Vector2(x, y), new Vector2(w, h), parent);
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    private void Press(Key key, bool shift = false)
    {
        // Shift has to be down while the frame runs, and is released after it so that it does not
        // leak into the next press.
        _ui.Backend.HoldShift(shift);
        _ui.Backend.KeyPress(key);
        _ui.Loop.Step();
        _ui.Backend.HoldShift(false);
    }

    private List<string?> Walk(Key key, int times, bool shift = false)
    {
        // An entry is null when nothing has the focus after that press.
        var seen = new List<string?>();
        for (var i = 0; i < times; i++)
        {
            Press(key, shift);
            seen.Add(Focused);
        }
        return seen;
    }

    // Added out of reading order; "b" sits a little lower than "a" but on the same row.
    private void Grid()
    {
        AddButton("d", 250, -300);
        // Its centre is 20 units above that of "a", little against a height of 100, so both count
        // as one row and the one further left comes first.
        AddButton("b", 250, 320);
        AddButton("c", -250, -300);
        AddButton("a", -250, 300);
        AddButton("e", 0, -700, w: 600);
    }

    /// <summary>
    /// Five controls and six presses: the last entry shows the order wrapping round in either
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "a", "b", "c", "d", "e", "a" })]
    [InlineData(true, new[] { "e", "d", "c", "b", "a", "e" })]
    public void Tab_starts_from_nothing_and_goes_round_in_reading_order_and_shift_tab_goes_back(bool shift, string[] expected)
    {
        Grid();
        // A frame without keys must not focus anything by itself.
        _ui.Loop.Step();
        Assert.Null(Focus.Current);
        Assert.False(Focus.RingShown);

        Assert.Equal(expected, Walk(Key.Tab, expected.Length, shift));
        Assert.True(Focus.RingShown);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData("mid", Key.Right, "right")] // nearer in line beats the nearer one off to the side
    [InlineData("mid", Key.Left, "left")]
    [InlineData("mid", Key.Up, "up")]
    [InlineData("mid", Key.Down, "down")]
    [InlineData("corner", Key.Right, "down")] // nothing within 45°: the nearest on that side
    [InlineData("right", Key.Right, "right")] // nothing further: the focus stays
    public void An_arrow_goes_to_the_nearest_control_that_way(string from, Key key, string expected)
    {
        AddButton("mid", 0, 0);
        AddButton("right", 500, 0);
        // About 412 units from "mid" and so closer than "right" at 500, but well off the
        // horizontal line.
        AddButton("aside", 320, 260);
        AddButton("left", -400, 40);
        AddButton("up", 0, 400);
        AddButton("down", 60, -350);
        // Seen from here no control to the right lies within 45°. "down" is 360 across and 550 up,
        // about 657 away, which makes it the nearest on that side.
        AddButton("corner", -300, -900);
        _ui.Loop.Step();
        while (Focused != from) Press(Key.Tab);

        // Reached only once Tab has focused the starting control; a name that Tab cannot reach
        // would keep the loop above running forever.
        Press(key);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void An_arrow_with_nothing_focused_takes_the_first_control()
    {
        Grid();
        // The direction does not matter here: without a starting point, the first control in
        // reading order is taken.
        Press(Key.Down);
        Assert.Equal("a", Focused);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Down)]
    public void A_screen_s_first_control_takes_the_first_key_and_then_the_order_goes_on_from_it(Key key)
    {
        Grid();
        _ui.Loop.Step();
        ((Button)_ui.Canvas.SceneObject.Find("c")!.GetComponent<Selectable>()!).FocusFirst = true;

        Press(key);
        Assert.Equal("c", Focused);
        // Goes on to "d", the neighbour of "c", so the preferred start does not restart the order
        // at "a".
        Press(Key.Tab);
        Assert.Equal("d", Focused);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_to_itself_and_its_closing_gives_it_back()
    {
        AddButton("one", 0, 400);
        AddButton("two", 0, 0);
        Walk(Key.Tab, 2);
        Assert.Equal("two", Focused);

        var dialog = _ui.AddImage("dialog", Vector2.Zero, new Vector2(1080, 1920)).SceneObject; // the dimmer catches presses
        AddButton("okay", -150, -200, dialog);
        AddButton("cancel", 150, -200, dialog);
        // No key is pressed: covering the focused control is enough to take its focus away within
        // a frame.
        _ui.Loop.Step();
        Assert.Null(Focus.Current); // covered: the ring is not left on the screen below

        Assert.Equal(["okay", "cancel", "okay"], Walk(Key.Tab, 3));
        // The walk before ended on "okay", so going back wraps to "cancel" without reaching the
        // buttons underneath.
        Assert.Equal(["cancel", "okay"], Walk(Key.Tab, 2, shift: true));

        dialog.SetActive(false);
        // One frame after the dialog is hidden the earlier focus is back, again without a key.
        _ui.Loop.Step();
        Assert.Equal("two", Focused);
    }

    [Fact]
    public void Enter_or_space_clicks_a_button_and_flips_a_toggle_once_the_keyboard_is_in_use()
    {
        AddButton("go", 0, 300);
        var toggle = _ui.AddControl<Toggle>("sound", new Vector2(0, 0), new Vector2(200, 100));
        _ui.Loop.Step();

        Press(Key.Enter); // nothing focused
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.Space);
        Press(Key.Tab);
        // Switches the toggle on; the Enter below switches it off again, so both keys are shown to
        // flip it.
        Press(Key.Space);
        Assert.True(toggle.IsOn);
        Press(Key.Enter);

        Assert.False(toggle.IsOn);
        // Two entries, from Enter and Space on the focused button. The first Enter and the keys
        // sent to the toggle add none.
        Assert.Equal(["go", "go"], _clicks);
    }

    [Fact]
    public void A_focused_field_takes_typing_including_space_and_tab_leaves_it()
    {
        var field = _ui.AddControl<InputField>("name", new Vector2(0, 300), new Vector2(600, 100));
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        AddButton("send", 0, 0);
        _ui.Loop.Step();

        // Tabbing onto a field also starts its editing, with no tap or Enter needed.
        Press(Key.Tab);
        Assert.True(field.IsFocused);
        _ui.Backend.TypeText("a b");
        // The typed text already holds its space, so the key event must neither add a second one
        // nor act as a click.
        Press(Key.Space);
        Assert.Equal("a b", field.Text);
        Assert.Empty(_clicks);

        Press(Key.Enter); // ends the editing, and is not also a click
        Assert.Equal(["a b"], ends);
        // Ending the editing leaves the focus on the field, which is why the next Enter can start
        // it again.
        Assert.Equal("name", Focused);
        Press(Key.Enter); // edits again
        Assert.True(field.IsFocused);
        Press(Key.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("send", Focused);
        // One entry for the end by Enter and one for the end by Tab, although the text did not
        // change in between.
        Assert.Equal(["a b", "a b"], ends);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("transparent")]
    [InlineData("off screen")]
    [InlineData("under another")]
    public void A_control_that_a_click_could_not_reach_is_skipped(string how)
    {
        AddButton("first", 0, 400);
        var skipped = AddButton("skipped", 0, 0);
        AddButton("last", 0, -400);
        // Each case puts the middle button out of a click's reach in a different way and leaves
        // the other two as they are.
        switch (how)
        {
            case "inactive":
                skipped.SceneObject.SetActive(false);
                break;
            case "not interactable":
                skipped.Interactable = false;
                break;
            case "group not interactable":
                // The group sits on the button's own object, so the button's own flag stays true
                // and only the group blocks it.
                skipped.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "transparent":
                skipped.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "off screen":
                // The canvas is 1080 wide, so its right edge is at 540 and a button centred at
                // 2000 is wholly outside.
                skipped.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(2000, 0);
                break;
            case "under another":
                // At 300×150 the image covers the whole 200×100 button but stays clear of the
                // others at y = 400 and -400.
                _ui.AddImage("cover", Vector2.Zero, new Vector2(300, 150));
                break;
        }
        _ui.Loop.Step();
        // The third press wraps from "last" to "first", so the button is also passed over on the
        // way round.
        Assert.Equal(["first", "last", "first"], Walk(Key.Tab, 3));
    }

    private sealed class Claim : IKeyClaim
    {
        public bool ClaimsKeys { get; set; } = true;
    }

    /// <summary>
    /// Plays the part of game code: it polls the keys in Update and keeps those still reported as
    /// pressed.
    /// </summary>
    private sealed class KeyReader : Component
    {
        public readonly List<Key> Seen = [];

        protected internal override void Update()
        {
            foreach (var k in (ReadOnlySpan<Key>)[Key.Tab, Key.Enter, Key.Space, Key.Right])
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    [Fact]
    public void While_a_claim_holds_the_keys_go_to_the_game_and_otherwise_the_focus_uses_them_up()
    {
        AddButton("go", 0, 0);
        var reader = new SceneObject("reader").AddComponent<KeyReader>();
        var claim = new Claim();
        Focus.AddClaim(claim);

        foreach (var k in (Key[])[Key.Tab, Key.Enter, Key.Right]) Press(k);
        Assert.Null(Focus.Current);
        // With the claim active the keys reach the polling component and none of them moves the
        // focus.
        Assert.Equal([Key.Tab, Key.Enter, Key.Right], reader.Seen);

        claim.ClaimsKeys = false;
        reader.Seen.Clear();
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.Equal(["go"], _clicks);
        // Nothing was seen although both keys had an effect, so the focus has to take them before
        // Update asks for them.
        Assert.Empty(reader.Seen);

        Focus.RemoveClaim(claim);
    }

    [Fact]
    public void The_ring_shows_from_the_first_tab_round_the_control_and_a_click_hides_it_and_moves_the_focus()
    {
        AddButton("a", 0, 300);
        var b = AddButton("b", 0, 0);
        var c = AddButton("c", 0, -300);
        var render = _ui.Host.Renderer;
        // Rebuilds the draw list first, so the answer reflects the present focus and not an
        // earlier frame. Triangles owned by the button are taken to be its ring.
        bool Ring(Button x)
        {
            render.Build(_ui.Loop);
            return render.DrawList.Commands.Any(cmd => cmd.Kind == DrawKind.Triangles && cmd.Owner == x);
        }

        Walk(Key.Tab, 2);
        Assert.True(Ring(b));
        var ring = render.DrawList.Commands.Where(cmd => cmd.Owner == b && cmd.Kind == DrawKind.Triangles).SelectMany(cmd => render.DrawList.VerticesOf(cmd).ToArray()).ToList();
        var screen = _ui.Canvas.CanvasToScreen(Vector2.Zero);
        // Round the button (200×100 at the centre), a few pixels outside it.
        Assert.InRange(ring.Min(v => v.Position.X), screen.X - 100 - 12, screen.X - 100 - 4);
        // Half the height is 50, so the outermost ring vertex must lie 4 to 12 pixels beyond the
        // button's edge.
        Assert.InRange(ring.Max(v => v.Position.Y), screen.Y + 50 + 4, screen.Y + 50 + 12);

        // A click moves the focus to the clicked button but shows no ring, since the ring belongs
        // to keyboard use.
        _ui.Tap(new Vector2(0, -300));
        Assert.Equal("c", Focused);
        Assert.False(Ring(c));
        // Tab continues from the clicked "c", wraps round to "a" and brings the ring back.
        Press(Key.Tab);
        Assert.Equal("a", Focused);
        Assert.True(Ring(Focus.Current as Button ?? throw new InvalidOperationException()));
    }
}
