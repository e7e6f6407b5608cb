/*
 * Covers three helpers: Util_GVEditor, which changes store entries by name, Util_EventArithmetic,
 * which raises events for inputs that pass a test, and Util_EventTrigger_Life, which turns an
 * object's life cycle into events. The editor tests watch the static store through listeners, and
 * PlayerPrefs for saving. The others hook counters or lists first and then compare what was
 * raised, and in which order.
 */
using Ludo.Engine;
using GV = Ludo.Game.Util_GlobalValues;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game.Tests.ui;

public sealed class ValueEditorAndEventTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Key and save flag are set in the initialiser, so they are in place before the component is
    /// attached.
    /// </summary>
    private static Util_GVEditor Editor(string key, bool save = false) =>
        (Util_GVEditor)new SceneObject("Editor").AddComponent(new Util_GVEditor { GlobalValueName = key, saveValueInMemory = save });

    [Fact]
    public void The_editor_sets_and_adds_through_the_store_so_listeners_run_and_saving_is_asked_for()
    {
        GV.Add_Value("Pref_Seat", 1, VT.Int);
        GV.Add_Value("Volume", 0.5f, VT.Float);
        var seen = new List<object?>();
        GV.Add_Listener("Pref_Seat", seen.Add);
        var seat = Editor("Pref_Seat", save: true);
        var volume = Editor("Volume");

        // Starting at 1, the calls give 1 + 2 = 3, then 0, then 0 + 5 = 5, and each one runs the
        // listener. Only the editor with saveValueInMemory leaves its last value in PlayerPrefs.
        seat.Add_To_Int(2);
        seat.Set_Int_To(0);
        seat.Add_To_Int(5);
        volume.Add_To_Float(0.25f);

        Assert.Equal([3, 0, 5], seen);
        Assert.Equal(5, PlayerPrefs.GetInt("Pref_Seat"));
        Assert.Equal(0.75f, GV.Get_Value("Volume"));
        Assert.False(PlayerPrefs.HasKey("Volume"));
    }

    [Fact]
    public void Adding_to_a_value_of_the_wrong_type_or_without_a_name_changes_nothing()
    {
        GV.Add_Value("MM_Board", "B2", VT.String);
        GV.Add_Value("Coin", 3, VT.Int);
        var fired = 0;
        GV.Add_Listener("MM_Board", _ => fired++);
        GV.Add_Listener("Coin", _ => fired++);
        var board = Editor("MM_Board");
        var unnamed = Editor("");

        board.Add_To_Int(1);
        board.Add_To_Float(1f);
        // Without a name this call does nothing. Select_Value then points the editor at Coin, so
        // the next call is refused for its type and not for a missing name.
        unnamed.Set_Int_To(9);
        unnamed.Select_Value("Coin");
        unnamed.Add_To_Float(1f); // Coin holds an int

        Assert.Equal(0, fired);
        Assert.Equal("B2", GV.Get_Value("MM_Board"));
        Assert.Equal(3, GV.Get_Value("Coin"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void An_int_within_the_limits_both_ends_included_raises_its_event(int value, bool raised)
    {
        var check = new Util_EventArithmetic { Set_int_MinLmit = 1, Set_int_MaxLimit = 3, float_MinLmit = 1, float_MaxLimit = 3 };
        var ints = 0;
        var floats = 0;
        check.IntRes_Equal.AddListener(() => ints++);
        check.FloatRes_Equal.AddListener(() => floats++);

        check.Int_Process(value);
        // The int converts implicitly to float, so one row checks both ranges: 1 and 3 pass, 0 and
        // 4 do not.
        check.Float_Process(value);

        Assert.Equal(raised ? 1 : 0, ints);
        Assert.Equal(raised ? 1 : 0, floats);
    }

    [Fact]
    public void The_default_limits_pass_only_zero_and_a_bool_passes_when_it_equals_the_setting()
    {
        // The limits keep their defaults, so 0 passes and 1 does not; of the two bools only true
        // equals the setting.
        var check = new Util_EventArithmetic { bool2Compare = true };
        var raised = new List<string>();
        check.IntRes_Equal.AddListener(() => raised.Add("int"));
        check.BoolRes_Equal.AddListener(() => raised.Add("bool"));

        check.Int_Process(0);
        check.Int_Process(1);
        check.Bool_Process(false);
        check.Bool_Process(true);

        Assert.Equal(["int", "bool"], raised);
    }

    [Fact]
    public void Life_events_follow_the_objects_life()
    {
        var events = new List<string>();
        var life = new Util_EventTrigger_Life();
        life.onAwake.AddListener(() => events.Add("awake"));
        life.onEnable.AddListener(() => events.Add("enable"));
        life.onStart.AddListener(() => events.Add("start"));
        life.onDisable.AddListener(() => events.Add("disable"));
        life.onDestroy.AddListener(() => events.Add("destroy"));
        var obj = new SceneObject("Life");

        // The listeners are hooked before attaching, so no early event is missed.
        obj.AddComponent(life);
        _f.Loop.Step(UiFixture.Frame);
        obj.SetActive(false);
        obj.SetActive(true);
        // The object is active again here, so a second disable comes before destroy, while start
        // has run only once.
        SceneObject.Destroy(obj);
        _f.Loop.Step(UiFixture.Frame);

        Assert.Equal(["awake", "enable", "start", "disable", "enable", "disable", "destroy"], events);
    }
}
