/*
 * Checks a toggle's state, its check mark and its change events under taps, in a group and when
 * set silently. AddToggle gives each toggle a child image as its mark and a listener that writes
 * name=state into a shared list, so tests compare the order of events as well as the final state.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class ToggleTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _changes = [];

    public void Dispose() => _ui.Dispose();

    private Toggle AddToggle(string name, float x, ToggleGroup? group = null)
    {
        var t = _ui.AddControl<Toggle>(name, new Vector2(x, 0), new Vector2(100, 100));
        t.Graphic = _ui.AddImage(name + "-check", Vector2.Zero, new Vector2(50, 50), t.SceneObject);
        t.Group = group;
        t.OnValueChanged.AddListener(on => _changes.Add($"{name}={on}"));
        return t;
    }

    [Fact]
    public void A_tap_flips_the_toggle_and_its_check_mark()
    {
        var t = AddToggle("sound", 0);
        Assert.False(t.Graphic!.Enabled);

        _ui.Tap(Vector2.Zero);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        _ui.Tap(Vector2.Zero);

        Assert.False(t.IsOn);
        Assert.Equal(["sound=True", "sound=False"], _changes);
    }

    [Fact]
    public void In_a_group_one_toggle_on_turns_the_others_off_and_the_one_on_cannot_be_tapped_off()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = AddToggle("a", -200, group);
        var b = AddToggle("b", 200, group);

        _ui.Tap(new Vector2(-200, 0));
        _ui.Tap(new Vector2(200, 0));
        // This tap leaves no event: the expected list holds a single "b=True".
        _ui.Tap(new Vector2(200, 0)); // already on, switching off not allowed

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // "a" reports going off before "b" reports going on, so a listener of "b" already finds
        // the others off.
        Assert.Equal(["a=True", "a=False", "b=True"], _changes);

        // The same tap as before now turns "b" off, and since "a" was off already none is left on.
        group.AllowSwitchOff = true;
        _ui.Tap(new Vector2(200, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Setting_without_notify_changes_the_state_silently()
    {
        var t = AddToggle("a", 0);
        // The mark still has to follow the state; the event alone is left out.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic!.Enabled);
        Assert.Empty(_changes);
    }
}
