/*
 * Checks how a Util_GVSync component carries a named entry of the value store to typed events and
 * screen objects. Most tests build a sync, hook lists to its events and hand it to Bind, which
 * stores a first value, attaches the component to a fresh object and steps one frame. From then on
 * GV.Set_Value reaches the handlers through the store, while Simulate_Change runs them without
 * writing to it. The store is static and addressed by key, so the fixture created for each test is
 * disposed after it.
 */
using Ludo.Engine;
using GV = Ludo.Game.Util_GlobalValues;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game.Tests.ui;

public sealed class ValueBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the fixture is not shared
    /// between cases and Dispose runs even after a failed assertion.
    /// </summary>
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Key = "K";

    /// <summary>
    /// Counts on the store's own entry, so a doubled or left-over attachment shows up. The key must
    /// have been added already and its onChange must exist.
    /// </summary>
    private static int Listeners(string key) => GV.gValues[key].onChange!.ListenerCount;

    /// <summary>A binding on a fresh active object, listening from its first frame.</summary>
    private Util_GVSync Bind(Util_GVSync sync, object? initial, VT type)
    {
        // Stored before the component exists, so a sync without changeCallbackOnly has already
        // raised this initial value once when Bind returns. With that flag set, the lists start
        // empty.
        GV.Add_Value(Key, initial, type);
        sync.syncValueName = Key;
        sync.valueType = type;
        new SceneObject("Bound").AddComponent(sync);
        _f.Loop.Step(UiFixture.Frame);
        return sync;
    }

    /// <summary>
    /// One shared instance, because the screen test uses Assert.Same to prove that the image
    /// received this very sprite.
    /// </summary>
    private static readonly Sprite Dot = new(new Texture2D("dot", 1, 1));

    // (type, comparison, greater, compared number, compared text, value, bool raised)
    public static TheoryData<VT, bool, bool, float, string, object?, bool> BoolCases => new()
    {
        { VT.Int, false, false, 1f, "", 0, false },
        { VT.Int, false, false, 1f, "", -4, true },
        { VT.Int, true, false, 2.7f, "", 2, true },   // the limit is truncated to 2
        { VT.Int, true, true, 2.7f, "", 3, true },
        { VT.Int, true, true, 2.7f, "", 2, false },   // strictly greater
        { VT.Int, true, true, -1.5f, "", -1, false }, // truncated toward zero: -1
        { VT.Float, true, true, 2.5f, "", 2.5f, true }, // floats compare greater-or-equal
        { VT.Float, true, false, 2.5f, "", 2.4f, false },
        { VT.Float, false, false, 1f, "", 0f, false },
        { VT.String, false, false, 1f, "", "", false },
        { VT.String, false, false, 1f, "", "Ravi", true },
        { VT.String, false, false, 1f, "", null, true }, // a missing text counts as not empty
        { VT.String, true, false, 1f, "B2", "B2", true },
        { VT.String, true, true, 1f, "B2", "b2", false }, // ordinal
        { VT.Bool, true, true, 9f, "", true, true },
        { VT.Bool, false, false, 1f, "", false, false },
        { VT.Sprite, false, false, 1f, "", Dot, true },
        { VT.Sprite, false, false, 1f, "", null, false },
        { VT.Color, true, false, 1f, "", Color.Clear, true },
    };

    /// <summary>
    /// Enumeration at discovery is off, so rows holding a Sprite or Color need no serialising by
    /// xUnit. Traced row: Int, comparison, greater, 2.7, value 3 cuts the limit to 2, and 3 &gt; 2
    /// raises true.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoolCases), DisableDiscoveryEnumeration = true)]
    public void The_bool_event_tests_compares_or_passes_the_value_by_its_type(VT type, bool comparison, bool greater, float number, string text, object? value, bool expected)
    {
        var raised = new List<bool>();
        // changeCallbackOnly keeps Bind from raising for the placeholder value, so the list holds
        // just the two results asserted at the end.
        var sync = new Util_GVSync { useBoolEvent = true, useComparison = comparison, isGreaterThan = greater, compairWithFlt = number, compairWithStr = text, changeCallbackOnly = true };
        sync.uBoolEvent.AddListener(raised.Add);
        // A bare object equals none of the row values, null included, so the Set_Value below is a
        // real change in every row.
        Bind(sync, new object(), type);

        GV.Set_Value(Key, value);
        // The same value goes through the handler again with inversion on, so the second result
        // must be the opposite: Int 0 without comparison gives false, then true.
        sync.invertBoolValue = true;
        sync.Simulate_Change(value);

        Assert.Equal([expected, !expected], raised);
    }

    [Fact]
    public void A_value_of_another_type_raises_nothing()
    {
        var ints = new List<int>();
        var bools = new List<bool>();
        var sync = new Util_GVSync { useBoolEvent = true, useIntEvent = true, changeCallbackOnly = true };
        sync.uIntEvent.AddListener(ints.Add);
        sync.uBoolEvent.AddListener(bools.Add);
        Bind(sync, 0, VT.Int);

        // The text is not parsed and the float below is not truncated. A value whose type differs
        // from valueType stops before both the int and the bool event.
        GV.Set_Value(Key, "12");
        GV.Set_Value(Key, 1.5f);

        Assert.Empty(ints);
        Assert.Empty(bools);
    }

    [Fact]
    public void Only_the_first_enabled_typed_event_is_attached()
    {
        var ints = new List<int>();
        var texts = new List<string>();
        var sync = new Util_GVSync { useIntEvent = true, useStringEvent = true };
        sync.uIntEvent.AddListener(ints.Add);
        sync.uStringEvent.AddListener(texts.Add);
        // changeCallbackOnly is off, so the 4 stored here is raised first; 5 then arrives through
        // the store and 6 directly. With both flags set, the int event wins over the text event.
        Bind(sync, 4, VT.Int);

        GV.Set_Value(Key, 5);
        sync.Simulate_Change(6);

        Assert.Equal([4, 5, 6], ints);
        Assert.Empty(texts);
    }

    // (type, format, prefix, suffix, value, text raised or null for none)
    public static TheoryData<VT, string, string, string, object?, string?> TextCases => new()
    {
        { VT.Int, "", "x", "", 7, "x7" },
        { VT.Int, "N0", "", " coins", 1234567, "1,234,567 coins" },
        { VT.Float, "0.00", "$", "", 3.14159f, "$3.14" },
        { VT.Float, "", "", "", 2.5f, "2.5" },
        { VT.String, "0.00", "<", ">", "name", "<name>" }, // the format is not applied to text
        { VT.String, "", "[", "]", null, "[]" },
        { VT.Bool, "0", "", "", true, null },            // formatted, but not a number
        { VT.Bool, "", "", "", true, "True" },
    };

    [Theory]
    [MemberData(nameof(TextCases), DisableDiscoveryEnumeration = true)]
    public void The_text_event_puts_prefix_value_and_suffix_together(VT type, string format, string prefix, string suffix, object? value, string? expected)
    {
        var texts = new List<string>();
        var sync = new Util_GVSync { useStringEvent = true, stringFormat = format, preFix = prefix, postFix = suffix, changeCallbackOnly = true };
        sync.uStringEvent.AddListener(texts.Add);
        Bind(sync, new object(), type);

        // Traced row: 1234567 under "N0" becomes "1,234,567", and the suffix makes it "1,234,567
        // coins".
        GV.Set_Value(Key, value);

        // A null expectation means that no event is raised at all. That differs from the row with
        // a null String value, which still raises "[]".
        Assert.Equal(expected == null ? [] : [expected], texts);
    }

    [Fact]
    public void A_colour_is_multiplied_then_offset_and_anything_else_logs_unable_to_cast()
    {
        var colours = new List<Color>();
        var sync = new Util_GVSync { useColorEvent = true, mulColor = new Color(0.5f, 0.5f, 0.5f, 1f), addColor = new Color(0.1f, 0, 0, 0) };
        sync.uColorEvent.AddListener(colours.Add);
        // White times mulColor gives 0.5 in red, green and blue and 1 in alpha; addColor then
        // lifts red to 0.6.
        Bind(sync, Color.White, VT.Color);

        // A string in a Color binding is logged and raises no event, so the list must still hold
        // only the first colour.
        GV.Set_Value(Key, "red");

        var c = Assert.Single(colours);
        // Red alone is rounded, since 0.5f + 0.1f need not equal 0.6f exactly; the other channels
        // add zero and stay exact.
        Assert.Equal((0.6f, 0.5f, 0.5f, 1f), (MathF.Round(c.R, 5), c.G, c.B, c.A));
        Assert.Equal(c, sync.vClr);
        var line = Assert.Single(_f.Log.Entries, e => e.Message == "Unable to cast");
        Assert.Same(sync, line.Context);
    }

    [Fact]
    public void A_default_binding_listens_while_enabled_catches_up_on_enabling_and_never_attaches_twice()
    {
        var seen = new List<int>();
        var sync = new Util_GVSync { useIntEvent = true };
        sync.uIntEvent.AddListener(seen.Add);
        Bind(sync, 1, VT.Int);
        Assert.Equal([1], seen);
        Assert.Equal(1, Listeners(Key));

        // Disabling detaches the listener, so 2 is stored unheard and raised once on enabling. The
        // extra Enable_Sync(true) must neither raise 2 again nor add a second listener, or 3 would
        // appear twice.
        sync.SceneObject.SetActive(false);
        GV.Set_Value(Key, 2);
        sync.SceneObject.SetActive(true);
        sync.Enable_Sync(true);
        GV.Set_Value(Key, 3);

        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(1, Listeners(Key));
    }

    [Fact]
    public void Inactive_sync_keeps_listening_while_hidden_and_change_only_skips_the_current_value()
    {
        var seen = new List<int>();
        var sync = new Util_GVSync { useIntEvent = true, inactiveSync = true, changeCallbackOnly = true };
        sync.uIntEvent.AddListener(seen.Add);
        Bind(sync, 1, VT.Int);

        // With inactiveSync, hiding the object does not detach the listener, so 2 still arrives.
        // The initial 1 is missing from the list because of changeCallbackOnly.
        sync.SceneObject.SetActive(false);
        GV.Set_Value(Key, 2);

        Assert.Equal([2], seen);
        Assert.True(sync.syncStatus);
    }

    /// <summary>
    /// Both modes are needed: with inactiveSync a disable alone leaves the listener attached, so
    /// the destruction itself has to remove it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_binding_leaves_the_value_with_no_listener(bool inactiveSync)
    {
        var sync = new Util_GVSync { useBoolEvent = true, useStringEvent = true, inactiveSync = inactiveSync };
        Bind(sync, 1, VT.Int);
        // The bool event attaches beside the one typed event, here text, which makes two listeners
        // for a single sync.
        Assert.Equal(2, Listeners(Key));

        SceneObject.Destroy(sync.SceneObject);
        _f.Loop.Step(UiFixture.Frame);

        Assert.Equal(0, Listeners(Key));
        Assert.False(sync.syncStatus);
    }

    [Fact]
    public void Simulated_changes_reach_the_handlers_before_the_object_was_ever_active_and_leave_the_store_alone()
    {
        GV.Add_Value(Key, 10, VT.Int);
        var texts = new List<string>();
        var bools = new List<bool>();
        var sync = new Util_GVSync { syncValueName = Key, useBoolEvent = true, useStringEvent = true, preFix = "#" };
        sync.uStringEvent.AddListener(texts.Add);
        sync.uBoolEvent.AddListener(bools.Add);
        var obj = new SceneObject("Hidden");
        // Hidden before the component is added, so the sync has never been enabled and has
        // attached nothing when the change is simulated.
        obj.SetActive(false);
        obj.AddComponent(sync);

        sync.Simulate_Change(0);

        Assert.Equal(["#0"], texts);
        Assert.Equal([false], bools);
        Assert.Equal(10, GV.Get_Value(Key));
        Assert.Equal(0, Listeners(Key));
    }

    [Fact]
    public void Screen_objects_follow_their_bound_values()
    {
        GV.Add_Value("Coin", 1500, VT.Int);
        GV.Add_Value("P0_Pic", null, VT.Sprite);
        GV.Add_Value("GP_GameState", 0, VT.Int);
        var label = new SceneObject("Coins", _f.Canvas.SceneObject).AddComponent<Text>();
        var avatar = new SceneObject("Avatar", _f.Canvas.SceneObject).AddComponent<Image>();
        var badge = new SceneObject("InGame", _f.Canvas.SceneObject);
        var toggle = new SceneObject("Sfx", _f.Canvas.SceneObject).AddComponent<Toggle>();
        var toggled = 0;
        toggle.OnValueChanged.AddListener(_ => toggled++);

        Util_GVSync.BindText(label, "Coin", VT.Int, "N0", postFix: " coins");
        Util_GVSync.BindSprite(avatar, "P0_Pic");
        // The comparison settings are filled in on the returned sync before the first frame step,
        // so the badge is already judged by them there. It ends that step inactive, yet the
        // binding must still hear the later change that shows it.
        var state = Util_GVSync.BindActive(badge, "GP_GameState", VT.Int);
        state.useComparison = true;
        state.compairWithFlt = (int)Constants.GameState.InGame;
        // The sync sits on the label's object but drives a toggle on another one, so host and
        // target may differ.
        label.SceneObject.AddComponent(new Util_GVSync { syncValueName = "GP_GameState", valueType = VT.Int, useComparison = true, compairWithFlt = 4 }.DriveToggle(toggle));
        _f.Loop.Step(UiFixture.Frame);

        Assert.Equal("1,500 coins", label.Value);
        Assert.False(badge.ActiveSelf);
        GV.Set_Value("Coin", 25);
        GV.Set_Value("P0_Pic", Dot);
        GV.Set_Value("GP_GameState", (int)Constants.GameState.InGame);

        Assert.Equal("25 coins", label.Value);
        Assert.Same(Dot, avatar.Sprite);
        Assert.True(badge.ActiveSelf);
        Assert.True(toggle.IsOn);
        Assert.Equal(0, toggled); // set without raising the toggle's own actions
    }
}
