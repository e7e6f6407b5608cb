/*
 * Checks when UI_Events runs its actions for a toggle, an input field and a button, and which
 * value it holds afterwards. The actions enable a panel registered with a UI_Manager, so the
 * panel's active flag is the sign that they ran. Each test puts a UI_Events beside its control,
 * drives the control, then reads the flag through Raised, which also resets it.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.ui;

public sealed class UiEventsTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly SceneObject _panel;

    public UiEventsTests()
    {
        var manager = (UI_Manager)new SceneObject("UI").AddComponent(new UI_Manager());
        _panel = _f.AddPanel("Panel", active: false);
        manager.Add_UIElement("Panel", _panel);
    }

    public void Dispose() => _f.Dispose();

    private static UI_Events.Action[] EnablePanel => [new(UI_Manager.Action.Enable, "Panel")];

    /// <summary>Whether the actions ran since the last look (they enable the panel).</summary>
    private bool Raised()
    {
        // Reading hides the panel again, so a second call returns false unless the actions ran in
        // between.
        var raised = _panel.ActiveSelf;
        _panel.SetActive(false);
        return raised;
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    [InlineData(-1, true, true)]
    [InlineData(5, true, true)]
    public void A_toggle_raises_its_actions_for_the_state_it_tests_and_always_takes_the_new_value(int test, bool onRaises, bool offRaises)
    {
        // Test 1 matches only on and 0 only off; the rows -1 and 5 raise for both states.
        var toggle = _f.AddPanel("Toggle").AddComponent<Toggle>();
        var events = new UI_Events { type = UI_Events.Type.Toggle, toogleTest = test, actions = EnablePanel };
        toggle.SceneObject.AddComponent(events);

        toggle.IsOn = true;
        Assert.Equal(onRaises, Raised());
        Assert.Equal(true, events.value);
        toggle.IsOn = false;
        Assert.Equal(offRaises, Raised());
        Assert.Equal(false, events.value);
    }

    [Fact]
    public void An_input_field_raises_its_actions_only_when_editing_ends_with_the_final_text()
    {
        var field = _f.AddPanel("Field").AddComponent<InputField>();
        var events = new UI_Events { type = UI_Events.Type.Input, actions = EnablePanel };
        field.SceneObject.AddComponent(events);

        field.ActivateInputField();
        field.Text = "98";
        Assert.False(Raised());
        // The value follows the text while typing, though the actions wait for the end of editing.
        Assert.Equal("98", events.value);
        field.Text = "9876";
        field.DeactivateInputField();

        Assert.True(Raised());
        Assert.Equal("9876", events.value);
    }

    [Fact]
    public void A_button_raises_its_actions_on_a_tap_with_the_value_it_was_given()
    {
        var button = _f.AddPanel("Button").AddComponent<Button>();
        var events = new UI_Events { type = UI_Events.Type.Button, actions = EnablePanel, setIncomingValue = false };
        button.SceneObject.AddComponent(events);
        events.Set_Value(3);

        _f.Tap(System.Numerics.Vector2.Zero);

        Assert.True(Raised());
        // With setIncomingValue false, the tap leaves the 3 set beforehand in place.
        Assert.Equal(3, events.value);
    }
}
