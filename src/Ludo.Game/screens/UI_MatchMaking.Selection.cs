using System.Globalization;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_MatchMaking
{
    /// <summary>Slide effects of the board row: towards the next board, and back.</summary>
    public const string EffectLeft = "Left";

    public const string EffectRight = "Right";

    /// <summary>Distance between two boards of the row, in canvas units.</summary>
    public const float BoardSpacing = 1000f;

    /// <summary>Daily window of the big pot, local time.</summary>
    public static readonly TimeSpan BigPotOpens = new(20, 0, 0);

    public static readonly TimeSpan BigPotCloses = new(21, 0, 0);

    /// <summary>The boards in display order; the last one is the big pot.</summary>
    public Board[] boards = [];

    public int selected;
    public bool quick;
    public bool potA = true;
    public Network_Manager.GameType game = Network_Manager.GameType.Duel;
    public Network_Manager.Playtform platform;

    public Text? name_Txt;
    public List<Text> potA_Txt = [];
    public List<Text> potB_Txt = [];

    /// <summary>The first two images of each list show the pot's currency.</summary>
    public List<Image> potA_Img = [];

    public List<Image> potB_Img = [];

    public Toggle? potA_Tog;
    public Toggle? potB_Tog;
    public Toggle? quick_Tog;
    public Toggle? soloGame_Tog;
    public Toggle? duelGame_Tog;
    public Toggle? teamGame_Tog;

    /// <summary>The row of boards, slid to show the selected one.</summary>
    public RectTransform? boardContainer;

    /// <summary>The row's "Left" and "Right" slide effects.</summary>
    public Util_Tween? boardTween;

    /// <summary>[0] the cash icon, [1] the coin icon.</summary>
    public List<Sprite?> currencySprites = [];

    public SceneObject? timerObj;
    public Text? timerTxt;
    public Button? searchBtn;

    public DateTime bigPotStartTime;
    public DateTime bigPotEndTime;
    public DateTime bigPotNextDay;

    /// <summary>The big-pot countdown is running.</summary>
    public bool showTimer;

    /// <summary>Local date and time; tests give their own.</summary>
    public Func<DateTime> clock = static () => DateTime.Now;

    public bool Pot_A
    {
        get => potA;
        set => potA = value;
    }

    public bool Pot_B
    {
        get => !potA;
        set => potA = !value;
    }

    // The player's choices are remembered as they are made, not only when a match is confirmed: the screen
    // reads the remembered ones each time it shows (and a house link to it shows it again), so a stale one
    // would undo a switch the player had just made, as a promotion icon's tap switched Quick back on.
    public bool Quick
    {
        get => quick;
        set
        {
            quick = value;
            Remember(Constants.GV_MM_Quick, value);
        }
    }

    /// <summary>The last board, the big pot, is shown.</summary>
    public bool BigPot => boards.Length > 0 && selected == boards.Length - 1;

    /// <summary>Raised with the board's index each time a board has been shown, for the scene's own touches (page marks, notes).</summary>
    public event System.Action<int>? BoardShown;

    private bool _timesSet;

    protected override void OnEnable() => Show_Screen();

    protected override void Start()
    {
        Set_BigPotTimes(clock());
        CheckTimer();
    }

    protected override void Update()
    {
        if (showTimer && BigPot) UpdateTimer();
    }

    /// <summary>
    /// Each time the menu shows: the remembered board, game type and quick mode. The choices are read
    /// before the board is selected, so that a board without quick mode switches a remembered quick choice off.
    /// </summary>
    public void Show_Screen()
    {
        if (Util_GlobalValues.Get_Value(Constants.GV_MM_Quick) is bool q) quick = q;
        if (Util_GlobalValues.Get_Value(Constants.GV_MM_Game) is int g && g is >= 0 and <= 2) game = (Network_Manager.GameType)g;
        quick_Tog?.SetIsOnWithoutNotify(quick);
        soloGame_Tog?.SetIsOnWithoutNotify(game == Network_Manager.GameType.Solo);
        duelGame_Tog?.SetIsOnWithoutNotify(game == Network_Manager.GameType.Duel);
        teamGame_Tog?.SetIsOnWithoutNotify(game == Network_Manager.GameType.Team);

        var id = Util_GlobalValues.Get_Value(Constants.GV_MM_Board) as string;
        // Several tables may share a board design: a remembered money pot tells them apart, and which of
        // the table's two pots it was. Otherwise (no pot yet, or an offline table) the first of the design.
        var pot = Util_GlobalValues.Get_Value(Constants.GV_MM_Pot) is int p && p > 0 ? p : int.MinValue;
        var found = Array.FindIndex(boards, b => b.id == id && (ParsePot(b.pot_A) == pot || ParsePot(b.pot_B) == pot));
        if (found < 0) found = Array.FindIndex(boards, b => b.id == id);
        // An unknown remembered board still leaves the screen filled in, with the board it shows.
        Select(found >= 0 ? found : selected);
        // Select switched pot A on; the remembered pot may have been the table's second.
        if (found >= 0 && ParsePot(boards[found].pot_A) != pot && ParsePot(boards[found].pot_B) == pot && potB_Tog is not { Interactable: false })
        {
            Pot_B = true;
            potB_Tog?.SetIsOnWithoutNotify(true);
            potA_Tog?.SetIsOnWithoutNotify(false);
        }
        CheckTimer();
    }

    /// <summary>Shows board <paramref name="i"/>; outside the boards the current one is shown again.</summary>
    public void Select(int i)
    {
        if (boards.Length == 0) return;
        if (i >= 0 && i < boards.Length) selected = i;
        selected = Math.Clamp(selected, 0, boards.Length - 1);
        var b = boards[selected];

        Slide_To(new Vector3(-BoardSpacing * selected, 0f, 0f));

        if (name_Txt != null) name_Txt.Value = b.name ?? "";
        foreach (var t in potA_Txt) t.Value = b.pot_A ?? "";
        foreach (var t in potB_Txt) t.Value = b.pot_B ?? "";

        var money = b.platform is Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash;
        var icon = currencySprites.Count > (b.platform == Network_Manager.Playtform.Cash ? 0 : 1)
            ? currencySprites[b.platform == Network_Manager.Playtform.Cash ? 0 : 1]
            : null;
        Show_Currency(potA_Img, money, icon);
        Show_Currency(potB_Img, money, icon);

        Set_Usable(soloGame_Tog, b.solo);
        Set_Usable(duelGame_Tog, b.duel);
        Set_Usable(teamGame_Tog, b.team);
        Set_Usable(quick_Tog, b.quick);
        if (!b.quick && quick_Tog != null) quick_Tog.IsOn = false;
        if (!b.quick) quick = false;

        platform = b.platform;

        if (money)
        {
            var wallet = Util_GlobalValues.Get_Value(b.platform == Network_Manager.Playtform.Coin ? Constants.GV_Coin : Constants.GV_Cash) is int w ? w : 0;
            Set_Usable(potA_Tog, wallet >= ParsePot(b.pot_A));
            Set_Usable(potB_Tog, wallet >= ParsePot(b.pot_B));
        }
        else
        {
            Set_Usable(potA_Tog, true);
            Set_Usable(potB_Tog, true);
        }

        if (potA_Tog != null) potA_Tog.IsOn = true;
        if (potB_Tog != null) potB_Tog.IsOn = false;
        potA = true;
        BoardShown?.Invoke(selected);
    }

    public void Next()
    {
        if (selected + 1 >= boards.Length) return;
        boardTween?.Execute_Effect(EffectLeft);
        Select(selected + 1);
        CheckTimer();
    }

    public void Prev()
    {
        if (selected - 1 < 0) return;
        boardTween?.Execute_Effect(EffectRight);
        Select(selected - 1);
        CheckTimer();
    }

    public void Match_Solo() => Choose(Network_Manager.GameType.Solo);

    public void Match_Duel() => Choose(Network_Manager.GameType.Duel);

    public void Match_Team() => Choose(Network_Manager.GameType.Team);

    private void Choose(Network_Manager.GameType type)
    {
        game = type;
        Remember(Constants.GV_MM_Game, (int)type);
    }

    private static void Remember(string key, object value)
    {
        if (Util_GlobalValues.gValues.ContainsKey(key)) Util_GlobalValues.Set_Value(key, value);
    }

    /// <summary>
    /// Outside the big pot the search can be used. On the big pot it can be used only inside the daily
    /// window, and outside it the countdown shows.
    /// </summary>
    public void CheckTimer()
    {
        var now = clock();
        // A menu left open past midnight counts to the right evening.
        if (!_timesSet || bigPotStartTime.Date != now.Date) Set_BigPotTimes(now);
        if (!BigPot)
        {
            Set_Search(true);
            timerObj?.SetActive(false);
            showTimer = false;
            return;
        }
        showTimer = now < bigPotStartTime || now > bigPotEndTime;
        Set_Search(!showTimer);
        timerObj?.SetActive(showTimer);
        if (showTimer) UpdateTimer();
    }

    /// <summary>The countdown to the next opening of the big pot; hidden once the window has opened.</summary>
    public void UpdateTimer()
    {
        var now = clock();
        var target = now > bigPotEndTime ? bigPotNextDay : bigPotStartTime;
        var left = target - now;
        if (left < TimeSpan.Zero)
        {
            timerObj?.SetActive(false);
            showTimer = false;
            return;
        }
        if (timerTxt != null)
            timerTxt.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>Today's opening and closing of the big pot and tomorrow's opening, from <paramref name="now"/>'s date.</summary>
    public void Set_BigPotTimes(DateTime now)
    {
        var today = now.Date;
        bigPotStartTime = today + BigPotOpens;
        bigPotEndTime = today + BigPotCloses;
        bigPotNextDay = today.AddDays(1) + BigPotOpens;
        _timesSet = true;
    }

    // Slides the row: a slide under way heads for the new place and starts again; otherwise the row jumps there.
    private void Slide_To(Vector3 target)
    {
        if (boardContainer == null) return;
        if (boardTween != null && boardTween.IsTweening())
        {
            boardTween.Last_Tween().SetTo(target).Restart();
            return;
        }
        boardContainer.AnchoredPosition3D = target;
    }

    private void Set_Search(bool usable)
    {
        if (searchBtn != null) searchBtn.Interactable = usable;
    }

    private static void Set_Usable(Selectable? control, bool usable)
    {
        if (control != null) control.Interactable = usable;
    }

    private static void Show_Currency(List<Image> images, bool show, Sprite? icon)
    {
        for (var k = 0; k < images.Count && k < 2; k++)
        {
            images[k].SceneObject.SetActive(show);
            if (show) images[k].Sprite = icon;
        }
    }
}
