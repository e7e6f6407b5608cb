using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The options popup: the sound switch, music and effects volume in steps, full screen, reduced motion,
/// larger text, the desktop reminders (free spin, big pot, your turn), chat on or off with the list of blocked
/// players, the way to the rules ("How to play"), and signing out (or in, for a guest). Every choice
/// is saved as it is made.
/// </summary>
internal static class OptionsScreen
{
    public const string SignOutCaption = "Sign out";
    public const string SignInCaption = "Sign in";

    public static void Build(SceneObject canvas)
    {
        var element = Element(canvas, Constants.UI_PP_Options, useBGBlock: true);
        // The popup leaves the title bar as the screen under it has it.
        element.set_Title = false;
        var card = Panel(element.SceneObject, "Card", new Vector2(0, -40), new Vector2(960, 1560), MenuKit.Card, 56).SceneObject;
        var band = SceneKit.Panel(card, "Band", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(920, 132), Teal, 46);
        band.RaycastTarget = false;
        Text(band.SceneObject, "Title", "Options", 66, new Vector2(0, -4), new Vector2(640, 100), TextAnchor.MiddleCenter, Ink);
        CloseCross(card, Constants.UI_PP_Options, new Vector2(410, 694));

        var sound = Switch(Row(card, "SoundRow", 545, "Sound", "on or off, music and effects together"), "SoundSwitch", new Vector2(330, 0));
        SoundOption(sound);
        Steps(Row(card, "MusicRow", 417, "Music", ""), "Music", () => PlayerOptions.Music, v => PlayerOptions.Music = v);
        Steps(Row(card, "EffectsRow", 289, "Effects", ""), "Effects", () => PlayerOptions.Effects, v => PlayerOptions.Effects = v);

        var full = Switch(Row(card, "FullScreenRow", 161, "Full screen", "also with F11"), "FullScreenSwitch", new Vector2(330, 0));
        full.OnValueChanged.AddListener(Screen.SetFullscreen);
        full.SceneObject.AddComponent(new SwitchFollows { Toggle = full, Read = () => Screen.IsFullscreen });

        var motion = Switch(Row(card, "MotionRow", 33, "Reduced motion", "quicker pawn walks, no confetti"), "MotionSwitch", new Vector2(330, 0));
        motion.OnValueChanged.AddListener(on => PlayerOptions.ReducedMotion = on);
        motion.SceneObject.AddComponent(new SwitchFollows { Toggle = motion, Read = () => PlayerOptions.ReducedMotion });

        var larger = Switch(Row(card, "TextRow", -95, "Larger text", "every text a size up"), "LargerTextSwitch", new Vector2(330, 0));
        larger.OnValueChanged.AddListener(on => PlayerOptions.LargerText = on);
        larger.SceneObject.AddComponent(new SwitchFollows { Toggle = larger, Read = () => PlayerOptions.LargerText });

        // Desktop reminders, each with its own saved switch.
        var reminders = Row(card, "RemindersRow", -223, "Reminders", "desktop notices");
        (string key, string caption, float x)[] kinds =
        [
            (GameReminders.Pref_Spin, "Spin", 40),
            (GameReminders.Pref_BigPot, "Big pot", 195),
            (GameReminders.Pref_Turn, "Your turn", 350),
        ];
        foreach (var (key, caption, x) in kinds)
        {
            var chip = Chip(reminders, "Remind" + key, caption, "", new Vector2(x, 0), new Vector2(145, 96), Green, null);
            chip.OnValueChanged.AddListener(on =>
            {
                Util_GlobalValues.Set_Value(key, on, true);
                PlayerPrefs.Save();
            });
            chip.SceneObject.AddComponent(new SwitchFollows { Toggle = chip, Read = () => Util_GlobalValues.Get_Value(key) is not false });
        }

        // Chat on or off, and the players blocked on the account.
        var chatRow = Row(card, "ChatRow", -351, "Chat", "lines and emoji");
        Button(chatRow, "BlockedPlayers", "Blocked", new Vector2(105, 0), new Vector2(220, 90), Blue, null, Paper, 36, Open(BlockedPlayersScreen.Name));
        var chat = Switch(chatRow, "ChatSwitch", new Vector2(330, 0));
        chat.OnValueChanged.AddListener(on => ChatSafety.ChatOn = on);
        chat.SceneObject.AddComponent(new SwitchFollows { Toggle = chat, Read = () => ChatSafety.ChatOn });

        Button(card, "HowToPlay", "How to play", new Vector2(0, -485), new Vector2(860, 100), Gold, null, Ink, 50, Open(HowToPlayScreen.Name));
        var signOut = Button(card, "SignOut", SignOutCaption, new Vector2(0, -597), new Vector2(860, 100), CardHigh, null, Paper, 50, Call("LogOut"));
        var signIn = Button(card, "SignIn", SignInCaption, new Vector2(0, -597), new Vector2(860, 100), Blue, UI_MatchMaking.Open_SignIn, Paper, 50,
            Close(Constants.UI_PP_Options));
        card.AddComponent(new AccountButton { SignOut = signOut.SceneObject, SignIn = signIn.SceneObject });

        Button(card, "About", $"Version {BuildVersion.Number(typeof(OptionsScreen).Assembly)} · About", new Vector2(0, -704), new Vector2(860, 64), CardHigh, null,
            Muted, 30, Open(AboutScreen.Name));
    }

    // A row of the popup: a caption (and a line under it) on the left; returns the row for its control.
    private static SceneObject Row(SceneObject card, string name, float y, string caption, string detail)
    {
        var row = Panel(card, name, new Vector2(0, y), new Vector2(880, 120), CardHigh, 40);
        row.RaycastTarget = false;
        var dy = detail.Length > 0 ? 18 : 0;
        Text(row.SceneObject, "Caption", caption, 46, new Vector2(-200, dy), new Vector2(420, 60), TextAnchor.MiddleLeft);
        if (detail.Length > 0) Text(row.SceneObject, "Detail", detail, 28, new Vector2(-170, -30), new Vector2(480, 40), TextAnchor.MiddleLeft, Muted);
        return row.SceneObject;
    }

    /// <summary>
    /// A volume in steps: "Off" and five bars of growing height; the bars up to the level are lit. A tap
    /// sets the level at once.
    /// </summary>
    private static void Steps(SceneObject row, string name, Func<float> read, Action<float> write)
    {
        var bars = new Image[PlayerOptions.VolumeSteps + 1];
        for (var k = 0; k <= PlayerOptions.VolumeSteps; k++)
        {
            var level = k;
            var x = -10 + 78 * k;
            var height = k == 0 ? 64 : 30 + 12 * k;
            var hit = SceneKit.Panel(row, name + k, Centre, new Vector2(x, 0), new Vector2(70, 110), new Color(0, 0, 0, 0.001f), 12);
            var bar = SceneKit.Panel(hit.SceneObject, "Bar", Centre, new Vector2(0, k == 0 ? 0 : (height - 90) / 2f), new Vector2(k == 0 ? 66 : 44, height), Line, k == 0 ? 20 : 8);
            bar.RaycastTarget = false;
            if (k == 0) SceneKit.Label(bar.SceneObject, "Off", "Off", 26, TextAnchor.MiddleCenter, Paper);
            bars[k] = bar;
            hit.AddComponent<Button>().OnClick.AddListener(() =>
            {
                write(level / (float)PlayerOptions.VolumeSteps);
                Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            });
        }
        row.AddComponent(new StepsLook { Bars = bars, Read = read });
    }

    /// <summary>
    /// The sound switch shows the saved choice and saves each change at once, so that it holds after a
    /// restart; the sound itself follows the value wherever it is changed.
    /// </summary>
    private static void SoundOption(Toggle toggle)
    {
        toggle.SceneObject.AddComponent(new Util_GVSync
        {
            syncValueName = Constants.GV_Pref_SFX,
            valueType = Util_GlobalValues.ValueType.Bool,
        }.DriveToggle(toggle));
        toggle.OnValueChanged.AddListener(on =>
        {
            Util_GlobalValues.Set_Value(Constants.GV_Pref_SFX, on, true);
            PlayerPrefs.Save();
        });
        var follow = new Util_GVSync
        {
            syncValueName = Constants.GV_Pref_SFX,
            valueType = Util_GlobalValues.ValueType.Bool,
            useBoolEvent = true,
            changeCallbackOnly = true,
            inactiveSync = true,
        };
        follow.uBoolEvent.AddListener(on => Sound_Manager.inst?.EnableSounds(on));
        toggle.SceneObject.AddComponent(follow);
    }
}

/// <summary>A switch shows a state kept elsewhere (a saved option, the window's full screen after F11).</summary>
internal sealed class SwitchFollows : Component
{
    public Toggle Toggle = null!;
    public Func<bool> Read = () => false;

    protected override void OnEnable() => Sync();

    protected override void LateUpdate() => Sync();

    private void Sync()
    {
        if (Toggle != null && Toggle.IsOn != Read()) Toggle.SetIsOnWithoutNotify(Read());
    }
}

/// <summary>Lights the volume bars up to the saved level ("Off" lit alone at silence).</summary>
internal sealed class StepsLook : Component
{
    public Image[] Bars = [];
    public Func<float> Read = () => 1f;

    protected override void LateUpdate()
    {
        var level = (int)MathF.Round(Read() * PlayerOptions.VolumeSteps);
        for (var k = 0; k < Bars.Length; k++)
        {
            var lit = k == 0 ? level == 0 : k <= level;
            var colour = lit ? (k == 0 ? MenuKit.Red : MenuKit.Teal) : MenuKit.Line;
            if (Bars[k].Color != colour) Bars[k].Color = colour;
        }
    }

    /// <summary>The level the bars show, 0 to the number of steps.</summary>
    public int Shown => Bars.Count(b => b.Color == MenuKit.Teal);
}

/// <summary>Sign out for a signed-in player, sign in for a guest.</summary>
internal sealed class AccountButton : Component
{
    public SceneObject SignOut = null!;
    public SceneObject SignIn = null!;

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (SignOut == null) return;
        var guest = UI_MatchMaking.IsGuest;
        if (SignOut.ActiveSelf == guest) SignOut.SetActive(!guest);
        if (SignIn.ActiveSelf != guest) SignIn.SetActive(guest);
    }
}
