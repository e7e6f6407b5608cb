using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// One-time hints: each tutorial names a screen, a control and conditions on global values. When that
/// screen has opened ("UI_Active") and the conditions hold, the overlay frames the control; tapping it
/// performs the control's actions and marks the tutorial done for good (the stored flag "T_" + name).
/// One instance lives across scene loads; a later scene's manager hands over its list and goes.
/// </summary>
public sealed class Tutorial_Manager : Component
{
    public const string FlagPrefix = "T_";

    public enum CompareType
    {
        Equal = 0,
        Less = 1,
        Greater = 2,
    }

    /// <summary>A test of a global value that holds an int.</summary>
    public struct GV_Condition
    {
        public string key;
        public int value;
        public CompareType comp;

        /// <summary>Compares the int held under <see cref="key"/>; a value that is not an int never matches.</summary>
        public readonly bool Match() => Util_GlobalValues.Get_Value(key ?? "") is int v && Match(v);

        public readonly bool Match(int v) => comp switch
        {
            CompareType.Equal => v == value,
            CompareType.Less => v < value,
            CompareType.Greater => v > value,
            _ => false,
        };
    }

    public struct Tutorial
    {
        public string name;

        /// <summary>The UI element whose opening triggers the tutorial.</summary>
        public string menu;

        public bool complete;
        public bool pointer;

        /// <summary>Rotation of the pointing hand about Z, in degrees.</summary>
        public float angle;

        /// <summary>The control framed, whose actions a tap performs.</summary>
        public UI_Events? target;

        /// <summary>Hint text; empty shows no text box.</summary>
        public string message;

        /// <summary>All must hold; none holds always.</summary>
        public GV_Condition[]? condition;

        public readonly bool MatchAll()
        {
            if (condition == null) return true;
            foreach (var c in condition)
                if (!c.Match()) return false;
            return true;
        }
    }

    public static Tutorial_Manager? inst;

    public Tutorial[] tutorials = [];

    private bool _listening;

    /// <summary>The global value (and stored preference) that records a tutorial as done.</summary>
    public static string Flag(string name) => FlagPrefix + name;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true))
        {
            inst!.tutorials = tutorials;
            inst.Create_Flags();
            inst.Tutotial_Check();
        }
    }

    protected override void Start()
    {
        if (inst != this) return;
        // The flags come first: the immediate call below must already know which tutorials are done.
        Create_Flags();
        Tutotial_Check();
        _listening = Util_GlobalValues.Add_Listener(Constants.UI_Active, Trigger, instaCallback: true);
    }

    protected override void OnDestroy()
    {
        if (_listening) Util_GlobalValues.Remove_Listener(Constants.UI_Active, Trigger);
        _listening = false;
        SceneSingleton.Release(ref inst, this);
    }

    /// <summary>Copies every tutorial's stored done flag into <see cref="Tutorial.complete"/>.</summary>
    public void Tutotial_Check()
    {
        for (var i = 0; i < tutorials.Length; i++)
            tutorials[i].complete = Util_GlobalValues.Get_Value(Flag(tutorials[i].name)) is true;
    }

    /// <summary>Listener of "UI_Active": starts the first tutorial of the opened element that is not done and whose conditions hold.</summary>
    public void Trigger(object? val)
    {
        if (val is not string menu) return;
        for (var i = 0; i < tutorials.Length; i++)
        {
            var t = tutorials[i];
            if (t.complete || t.menu != menu || !t.MatchAll()) continue;
            Tutorial_Start(i);
            return;
        }
    }

    /// <summary>Starts the first tutorial named <paramref name="tName"/>, done or not; an unknown name does nothing.</summary>
    public void Tutorial_Start(string tName)
    {
        for (var i = 0; i < tutorials.Length; i++)
        {
            if (tutorials[i].name != tName) continue;
            Tutorial_Start(i);
            return;
        }
    }

    /// <summary>Shows the tutorial at <paramref name="index"/>, whatever its state and conditions.</summary>
    public void Tutorial_Start(int index)
    {
        var overlay = Util_Tutorial.inst;
        if (index < 0 || index >= tutorials.Length || overlay == null || overlay.IsGone) return;
        var tut = tutorials[index];
        overlay.Show(tut, () =>
        {
            // The list may have been handed over by a later scene meanwhile: mark it only if it is still this one.
            if (index < tutorials.Length && tutorials[index].name == tut.name) tutorials[index].complete = true;
            tut.target?.On_Action();
            Util_GlobalValues.Set_Value(Flag(tut.name), true, true);
        });
    }

    // Every tutorial's flag exists, loaded from the stored preferences when it was saved before.
    // Tutorials handed over by a later scene get theirs too, or tapping them could never be saved.
    private void Create_Flags()
    {
        foreach (var t in tutorials)
        {
            var key = Flag(t.name);
            if (!Util_GlobalValues.gValues.ContainsKey(key))
                Util_GlobalValues.Add_Value(key, false, Util_GlobalValues.ValueType.Bool, loadFromMemory: true);
        }
    }
}
