/*
 * Drives buttons on a headless canvas with simulated pointer and key input, then checks the
 * clicks, pressed states and tints that follow. Buttons made by AddButton append their name to the
 * shared click list, so a test sees both who was clicked and in what order. Press, MoveTo and
 * Release each pass input to the backend and then step the loop once, so each call is one frame.
 * Tests that need several pointer edges inside one frame talk to the backend directly and step the
 * loop themselves.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    private Button AddButton(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var b = _ui.AddControl<Button>(name, position, size, parent);
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_last_drawn_of_overlapping_buttons_gets_the_click_and_sibling_order_changes_that()
    {
        // Canvas point (0, 0) is the centre, so "under" spans x from -200 to 200 and "over" from
        // -100 to 300. A tap at x 50 hits both, one at -150 only "under".
        var under = AddButton("under", Vector2.Zero, new Vector2(400, 400));
        AddButton("over", new Vector2(100, 0), new Vector2(400, 400));

        _ui.Tap(new Vector2(50, 0));
        _ui.Tap(new Vector2(-150, 0)); // only the lower one is there
        under.SceneObject.SetAsLastSibling();
        _ui.Tap(new Vector2(50, 0));

        Assert.Equal(["over", "under", "under"], _clicks);
    }

    [Fact]
    public void A_press_on_a_child_graphic_reaches_the_control_above_it()
    {
        var button = AddButton("button", Vector2.Zero, new Vector2(400, 200));
        var label = new SceneObject("label", button.SceneObject).AddComponent<Text>();
        // Anchors from zero to one with a zero SizeDelta stretch the label over the whole button,
        // so the tap at the centre lands on the label too.
        label.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        label.RectTransform.SizeDelta = Vector2.Zero;

        _ui.Tap(Vector2.Zero);

        Assert.Equal(["button"], _clicks);
    }

    [Theory]
    [InlineData("blocksRaycasts", "under")] // the group lets presses through to what is below
    [InlineData("raycastTarget", "under")]  // the graphic itself does not catch presses
    [InlineData("interactable", "")]        // still catches the press but does not react
    [InlineData("groupAlphaZero", "over")]  // invisible is not the same as not there
    public void Canvas_groups_and_raycast_targets_decide_who_gets_the_press(string setting, string expected)
    {
        AddButton("under", Vector2.Zero, new Vector2(400, 400));
        var panel = new SceneObject("panel", _ui.Canvas.SceneObject);
        panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>();
        // Only "over" sits inside the group, so the group settings cannot touch "under". Both are
        // centred on the tapped point.
        var over = AddButton("over", Vector2.Zero, new Vector2(200, 200), panel);
        switch (setting)
        {
            case "blocksRaycasts": group.BlocksRaycasts = false; break;
            case "raycastTarget": over.GetComponent<Image>()!.RaycastTarget = false; break;
            case "interactable": group.Interactable = false; break;
            case "groupAlphaZero": group.Alpha = 0f; break;
        }

        _ui.Tap(Vector2.Zero);

        // Joining an empty list gives an empty string, which is how the "interactable" row demands
        // that neither button clicks.
        Assert.Equal(expected, string.Join(",", _clicks));
        Assert.Equal(setting != "interactable", over.IsInteractable());
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_control_that_was_pressed()
    {
        var a = AddButton("a", new Vector2(-300, 0), new Vector2(200, 200));
        AddButton("b", new Vector2(300, 0), new Vector2(200, 200));

        // "a" covers x from -400 to -200 and "b" from 200 to 400, so the first drag ends on the
        // other button and neither may click.
        _ui.Press(new Vector2(-300, 0));
        Assert.True(a.IsPressed);
        _ui.MoveTo(new Vector2(300, 0));
        Assert.False(a.IsPressed); // dragged off: no longer shown pressed
        _ui.Release();
        Assert.Empty(_clicks);

        _ui.Press(new Vector2(-300, 0));
        // The pointer crosses empty canvas and comes back inside "a" at (-250, 50). Leaving the
        // button does not cancel the press; only the place of release counts.
        _ui.MoveTo(new Vector2(0, 0));
        _ui.MoveTo(new Vector2(-250, 50));
        _ui.Release();
        Assert.Equal(["a"], _clicks);
    }

    [Fact]
    public void A_button_that_turns_non_interactable_while_held_does_not_click()
    {
        var a = AddButton("a", Vector2.Zero, new Vector2(200, 200));
        _ui.Press(Vector2.Zero);
        // The press has already been handled in an earlier frame, so the state has to be looked at
        // again on release.
        a.Interactable = false;
        _ui.Release();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Pressed_and_disabled_states_tint_the_button_graphic_in_the_draw_list()
    {
        var a = AddButton("a", Vector2.Zero, new Vector2(200, 200));
        var image = a.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 1f);
        a.PressedColor = new Color(0.5f, 0.5f, 0.5f);

        _ui.Press(Vector2.Zero);
        // The tint multiplies the image's colour channel by channel: 1 × 0.5, 0.5 × 0.5 and 1 ×
        // 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f), ColorOf(image));
        _ui.Release();
        Assert.Equal(new Color(1f, 0.5f, 1f), ColorOf(image));
        a.Interactable = false;
        // No input helper runs here, so the loop is stepped by hand to get a draw list that shows
        // the new state.
        _ui.Loop.Step();
        Assert.Equal(image.Color * a.DisabledColor, ColorOf(image));
    }

    /// <summary>
    /// Single throws unless the graphic owns exactly one draw command, so a graphic missing from
    /// the list fails the test as well.
    /// </summary>
    private Color ColorOf(Graphic g) => _ui.Host.Renderer.DrawList.Commands.Single(c => c.Owner == g).Color;

    [Fact]
    public void Key_presses_and_pointer_edges_last_exactly_one_frame()
    {
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnFrame = () => seen.Add($"{Input.GetKeyDown(Key.Escape)}/{Input.PointerDown}/{Input.PointerHeld}/{Input.PointerUp}");

        // KeyPress does not step the loop. The step inside Press is the first frame to see both
        // the key and the pointer going down.
        _ui.Backend.KeyPress(Key.Escape);
        _ui.Press(Vector2.Zero);
        _ui.Loop.Step();
        _ui.Release();
        _ui.Loop.Step();

        Assert.Equal(["True/True/True/False", "False/False/True/False", "False/False/False/True", "False/False/False/False"], seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_and_a_press_after_them_stays_held()
    {
        var a = AddButton("a", Vector2.Zero, new Vector2(200, 200));
        var down = new List<string>();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnFrame = () => down.Add($"{Input.PointerDown}/{Input.PointerHeld}/{Input.PointerUp}");

        // _ui.Press would run a frame between the edges, so the move, the press and the release go
        // to the backend and share one step.
        _ui.Backend.PointerMove(_ui.Canvas.CanvasToScreen(Vector2.Zero));
        _ui.Backend.QuickClick();
        _ui.Loop.Step();
        Assert.Equal(["a"], _clicks);
        Assert.False(a.IsPressed);

        // Up, down again within the frame after a held press: one click, and the button held once more.
        _ui.Backend.PointerDown();
        _ui.Loop.Step();
        _ui.Backend.PointerUp();
        _ui.Backend.PointerDown();
        _ui.Loop.Step();
        // The release ends the press held since the frame before and gives the second click; the
        // new press then leaves the button held.
        Assert.Equal(["a", "a"], _clicks);
        Assert.True(a.IsPressed);

        // PointerHeld gives the state at the end of the frame, while PointerDown and PointerUp
        // report edges within it. A quick click therefore reads down and up but not held.
        Assert.Equal(["True/False/True", "True/True/False", "True/True/True"], down);
    }

    private sealed class FrameProbe : Component
    {
        public Action? OnFrame;
        protected internal override void Update() => OnFrame?.Invoke();
    }
}
