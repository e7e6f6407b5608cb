/*
 * Builds a complete UI_MatchMaking screen in code, without a scene file. The constructor registers
 * the global values, assembles the controls under an inactive root, wires the toggles and then
 * switches the root on, which makes the menu select its remembered board. Tests drive the screen
 * through Menu, move time by setting Now, and step frames through Ui. Disposing it disposes the
 * UiFixture underneath.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using GT = Ludo.Game.Network_Manager.GameType;
using PF = Ludo.Game.Network_Manager.Playtform;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game.Tests.screens;

/// <summary>
/// A pot menu on a headless canvas: a computer board, a coin board, a cash board without quick mode and
/// a big pot last, with every control the screen drives, on a clock the test sets.
/// </summary>
public sealed class PotMenuFixture : IDisposable
{
    /// <summary>
    /// The first two boards share the id "B0", so a remembered id alone cannot tell them apart and
    /// the pot has to decide. Tests address boards by their index here, so the order must stay.
    /// </summary>
    public static readonly UI_MatchMaking.Board[] Boards =
    [
        new() { name = "Computer", id = "B0", solo = true, duel = true, team = true, quick = true, pot_A = "Bot", pot_B = "Bot", platform = PF.Bot },
        new() { name = "Coins", id = "B0", solo = true, duel = true, team = true, quick = true, pot_A = "100", pot_B = "200", platform = PF.Coin },
        new() { name = "Cash", id = "B2", solo = true, duel = true, team = false, quick = false, pot_A = "100", pot_B = "200", platform = PF.Cash },
        new() { name = "Big Pot", id = "B4", solo = true, duel = true, team = true, quick = true, pot_A = "2000", pot_B = "5000", platform = PF.Cash },
    ];

    public readonly Sprite CashIcon = new(new Texture2D("cash", 8, 8));
    public readonly Sprite CoinIcon = new(new Texture2D("coin", 8, 8));

    public PotMenuFixture(DateTime now)
    {
        Now = now;
        Ui = new UiFixture();
        // Registered before the menu is switched on, because it takes the remembered board, pot,
        // game and quick mode from these values at that moment.
        Add(Constants.GV_MM_Board, "B0", VT.String, persistent: true);
        Add(Constants.GV_MM_Pot, 0, VT.Int, persistent: true);
        Add(Constants.GV_MM_Pool, 0, VT.Int);
        Add(Constants.GV_MM_Game, (int)GT.Duel, VT.Int);
        Add(Constants.GV_MM_Quick, false, VT.Bool);
        Add(Constants.GV_Coin, 0, VT.Int);
        Add(Constants.GV_Cash, 0, VT.Int);
        Add(Constants.GV_UserName, "", VT.String);
        Util_MessageBox.CreateTemplate(Ui.Canvas.SceneObject);

        var root = new SceneObject("PotMenu", Ui.Canvas.SceneObject);
        // Kept inactive while it is being built, so the menu does not wake up with half of its
        // controls missing.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var row = new SceneObject("Boards", root).AddComponent<RectTransform>();
        // The effect names must match those the menu plays when paging. Next moves the row left by
        // one board spacing, Prev moves it right.
        var slide = new Util_Tween
        {
            tweenConfigs =
            [
                Slide(UI_MatchMaking.EffectLeft, -UI_MatchMaking.BoardSpacing),
                Slide(UI_MatchMaking.EffectRight, UI_MatchMaking.BoardSpacing),
            ],
        };
        row.SceneObject.AddComponent(slide);

        // The clock is a lambda that reads Now on each call, so a test can change the time after
        // construction. Pot A has two labels and two icons against one each for pot B, which shows
        // that the menu fills every entry of a list.
        Menu = new UI_MatchMaking
        {
            boards = Boards,
            clock = () => Now,
            boardContainer = row,
            boardTween = slide,
            name_Txt = Label(root),
            potA_Txt = [Label(root), Label(root)],
            potB_Txt = [Label(root)],
            potA_Img = [Icon(root), Icon(root)],
            potB_Img = [Icon(root)],
            potA_Tog = Toggle(root),
            potB_Tog = Toggle(root),
            quick_Tog = Toggle(root),
            soloGame_Tog = Toggle(root),
            duelGame_Tog = Toggle(root),
            teamGame_Tog = Toggle(root),
            currencySprites = [CashIcon, CoinIcon],
            timerObj = new SceneObject("Timer", root),
            searchBtn = new SceneObject("Search", root).AddComponent<Button>(),
        };
        // Made after the initialiser because its parent, timerObj, is created inside it.
        Menu.timerTxt = new SceneObject("Countdown", Menu.timerObj).AddComponent<Text>();
        // Listeners go on before activation, so toggle changes made by the menu while it starts
        // also reach its properties.
        Wire(Menu);
        root.AddComponent(Menu);
        root.SetActive(true);
        Ui.Run(UiFixture.Frame * 2);
    }

    public UiFixture Ui { get; }
    public UI_MatchMaking Menu { get; }
    public DateTime Now { get; set; }

    /// <summary>
    /// The day is fixed and just the time varies, so results do not depend on when the tests run.
    /// </summary>
    public static DateTime At(int hour, int minute, int second = 0) => new(2026, 3, 14, hour, minute, second, DateTimeKind.Local);

    /// <summary>The message boxes on show (copies of the template), newest last.</summary>
    public List<Util_MessageBox> Boxes() =>
        Ui.Loop.FindObjectsOfType<Util_MessageBox>().Where(b => b != Util_MessageBox.cloneInstance && b.SceneObject.ActiveSelf && !b.IsGone).ToList();

    public void Dispose() => Ui.Dispose();

    // The controls drive the screen as the scene wires them.
    private static void Wire(UI_MatchMaking m)
    {
        m.potA_Tog!.OnValueChanged.AddListener(on => m.Pot_A = on);
        m.potB_Tog!.OnValueChanged.AddListener(on => m.Pot_B = on);
        m.quick_Tog!.OnValueChanged.AddListener(on => m.Quick = on);
        // The game toggles act only when switched on. If one goes off as another goes on, the off
        // event must not choose a game again.
        m.soloGame_Tog!.OnValueChanged.AddListener(on => { if (on) m.Match_Solo(); });
        m.duelGame_Tog!.OnValueChanged.AddListener(on => { if (on) m.Match_Duel(); });
        m.teamGame_Tog!.OnValueChanged.AddListener(on => { if (on) m.Match_Team(); });
    }

    /// <summary>
    /// The target is relative to where the row stands, so one config serves every board. It lasts
    /// 0.3 s, which is why tests that run 0.5 s find the slide finished.
    /// </summary>
    private static Util_Tween.TweenConfig Slide(string name, float dx) => new()
    {
        name = name,
        type = Util_Tween.TweenType.MoveUI,
        para = Util_Tween.TweenPara.VectA_To_VectB,
        use_Relative_Val = true,
        vec_B = new Vector3(dx, 0, 0),
        duration = 0.3f,
    };

    private static void Add(string key, object value, VT type, bool persistent = false) =>
        Util_GlobalValues.Add_Value(key, value, type, persistent);

    private static Text Label(SceneObject parent) => new SceneObject("Label", parent).AddComponent<Text>();

    private static Image Icon(SceneObject parent) => new SceneObject("Icon", parent).AddComponent<Image>();

    private static Toggle Toggle(SceneObject parent) => new SceneObject("Toggle", parent).AddComponent<Toggle>();
}
