/*
 * Checks the message box from showing to destruction on a canvas stepped by hand. The constructor
 * registers one hidden template, and Util_MessageBox.Show clones it for each box, so the template
 * must exist before a test shows anything. Taps go to the response callback, or close the box when
 * there is none; closing plays an effect, hides the box and destroys it later, which the tests
 * follow by running the clock to chosen moments.
 */
using System.Numerics;
using Ludo.Engine;
using BTN = Ludo.Game.Util_MessageBox.BTN;

namespace Ludo.Game.Tests.ui;

public sealed class MessageBoxTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Util_MessageBox _template;

    public MessageBoxTests() => _template = Util_MessageBox.CreateTemplate(_f.Canvas.SceneObject);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the button's own active flag, so a hidden parent does not matter; a missing button
    /// counts as not shown.
    /// </summary>
    private static bool Shown(Button? b) => b != null && b.SceneObject.ActiveSelf;

    /// <summary>
    /// BTN.ALL is a case of its own: it shows none of the three buttons, while Okay, Cancel and
    /// Close combined show them all.
    /// </summary>
    [Theory]
    [InlineData(BTN.Okay | BTN.Close, true, false, true)]
    [InlineData(BTN.Okay | BTN.Cancel, true, true, false)]
    [InlineData(BTN.Cancel, false, true, false)]
    [InlineData(BTN.ALL, false, false, false)]
    [InlineData(BTN.Okay | BTN.Cancel | BTN.Close, true, true, true)]
    public void The_button_set_decides_which_buttons_show(BTN set, bool okay, bool cancel, bool close)
    {
        var box = Util_MessageBox.Show("Title", "Text", set, _ => { })!;

        Assert.Equal((okay, cancel, close), (Shown(box.button_Okay), Shown(box.button_Cancel), Shown(box.button_Close)));
    }

    [Fact]
    public void Each_box_is_a_fresh_copy_under_the_templates_parent_and_the_template_stays_hidden()
    {
        var a = Util_MessageBox.Show("First", "one", BTN.Okay, null)!;
        var b = Util_MessageBox.Show("Second", "two", BTN.Okay, null)!;

        Assert.NotSame(a, b);
        Assert.All([a, b], box =>
        {
            Assert.NotSame(_template, box);
            Assert.Same(_template.SceneObject.Parent, box.SceneObject.Parent);
            Assert.True(box.SceneObject.ActiveSelf);
        });
        Assert.Equal(("First", "one", "Second", "two"), (a.text_Title!.Value, a.text_Desc!.Value, b.text_Title!.Value, b.text_Desc!.Value));
        Assert.Same(_template, Util_MessageBox.cloneInstance);
        Assert.False(_template.SceneObject.ActiveSelf);
        // Title and text are written to the copy only, so the template's title stays empty for the
        // next box.
        Assert.Equal("", _template.text_Title!.Value);
    }

    [Fact]
    public void A_tapped_button_reaches_the_response_with_its_flag_and_the_box_stays_until_the_response_closes_it()
    {
        var answers = new List<BTN>();
        var box = Util_MessageBox.Show("Quit Match", "Sure?", BTN.Okay | BTN.Cancel, answers.Add)!;
        _f.Run(1.1); // opened: the box is centred

        // Two taps in a row show that the first neither closes the box nor disables its buttons:
        // both flags arrive, in the order tapped.
        _f.Tap(new Vector2(200, -225)); // Cancel
        _f.Tap(new Vector2(-200, -225)); // Okay
        // Longer than the 1.05 seconds a close takes, so a box still present was never told to
        // close.
        _f.Run(2);

        Assert.Equal([BTN.Cancel, BTN.Okay], answers);
        Assert.False(box.IsGone);
    }

    [Theory]
    [InlineData(BTN.Okay)]
    [InlineData(BTN.Cancel)]
    [InlineData(BTN.Close)]
    public void A_box_without_a_response_closes_itself_on_any_button(BTN pressed)
    {
        var box = Util_MessageBox.Show("Message", "Hello", BTN.Okay | BTN.Cancel | BTN.Close, null)!;
        _f.Run(1.1);

        // Calls the click handler directly with the flag as an int, so no button position is
        // needed.
        box.OnClick_Button((int)pressed);
        _f.Run(1.2);

        Assert.True(box.IsGone);
        Assert.False(_template.IsGone);
    }

    [Fact]
    public void The_box_is_destroyed_half_a_second_after_its_closing_effect_ends()
    {
        var box = Util_MessageBox.Show("Message", "Hello", BTN.Okay, null)!;
        _f.Run(1.1);

        box.SelfDestruct(); // close: 0.05 s delay + 0.5 s, then 0.5 s more
        var start = _f.Now;
        // The effect ends at 0.55 seconds, so at 0.6 the box is hidden but not yet destroyed.
        _f.RunTo(start + 0.6);
        Assert.False(box.SceneObject.ActiveSelf);
        Assert.False(box.IsGone);
        _f.RunTo(start + 1.0);
        Assert.False(box.IsGone);
        // Two frames of slack, because the clock moves in whole frames and may pass 1.05 seconds
        // late.
        _f.RunTo(start + 1.05 + 2 * UiFixture.Frame);
        Assert.True(box.IsGone);
    }

    [Fact]
    public void A_second_close_while_closing_schedules_nothing_more_and_a_box_without_effects_goes_at_once()
    {
        var box = Util_MessageBox.Show("Message", "Hello", BTN.Okay, null)!;
        _f.Run(1.1);
        box.SelfDestruct();
        _f.Run(0.3);
        // The second call comes 0.3 seconds into the close. At 1.1 seconds in total the box must
        // be gone; had the call restarted the close, it would last until 1.35.
        box.SelfDestruct();
        _f.Run(0.8);
        Assert.True(box.IsGone);

        var plain = Util_MessageBox.Show("Message", "Plain", BTN.Okay, null)!;
        // Without its Util_Tween the box has no closing effect to wait for, so one frame after
        // SelfDestruct is enough.
        SceneObject.Destroy(plain.GetComponent<Util_Tween>());
        _f.Loop.Step(UiFixture.Frame);
        plain.SelfDestruct();
        _f.Loop.Step(UiFixture.Frame);
        Assert.True(plain.IsGone);
    }

    [Fact]
    public void Without_a_template_nothing_shows_and_a_later_scenes_template_takes_over()
    {
        SceneObject.Destroy(_template.SceneObject);
        // The destruction needs a frame to take effect; after that Show returns null instead of a
        // box.
        _f.Loop.Step(UiFixture.Frame);

        Assert.Null(Util_MessageBox.Show("Message", "Hello", BTN.Okay, null));
        var next = Util_MessageBox.CreateTemplate(_f.Canvas.SceneObject);
        Assert.Same(next, Util_MessageBox.cloneInstance);
        Assert.NotNull(Util_MessageBox.Show("Message", "Hello", BTN.Okay, null));
    }
}
