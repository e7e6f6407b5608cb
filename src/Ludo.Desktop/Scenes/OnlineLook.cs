using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// What only an online match shows: the search screen's pot and the players found so far, the
/// "Reconnecting…" notice over the board, and the end screen's prize and dice check.
/// </summary>
internal static class OnlineLook
{
    public const string ReconnectingText = "Reconnecting…";
    public const string DiceVerifiedText = "Dice verified";

    /// <summary>The pot and the players found so far, on the search screen.</summary>
    public static void Build_Search(SceneObject searchRoot)
    {
        var pot = Text(searchRoot, "Pot", "", 46, new Vector2(0, -260), new Vector2(900, 70), TextAnchor.MiddleCenter, Gold);
        var found = Text(searchRoot, "Found", "", 42, new Vector2(0, -340), new Vector2(900, 60), TextAnchor.MiddleCenter);
        searchRoot.AddComponent(new SearchStatus { Pot = pot, Found = found });
    }

    /// <summary>
    /// A notice over the dimmed board while a dropped connection of the match is tried again. Once up it
    /// stays at least <see cref="NoticeSeconds"/>: a connection back within a frame or two would only
    /// flash it, too fast to read.
    /// </summary>
    public static void Build_Reconnecting(SceneObject canvas)
    {
        var holder = SceneKit.Rect(canvas, "Reconnecting", Centre, Vector2.Zero, Vector2.Zero).SceneObject;
        var shade = SceneKit.Panel(holder, "Shade", Centre, Vector2.Zero, Full, new Color(0.02f, 0.03f, 0.08f, 0.5f), 0);
        shade.RaycastTarget = false;
        WindowCover.Add(shade.SceneObject);
        var pill = SceneKit.Panel(holder, "Notice", Centre, Vector2.Zero, new Vector2(800, 200), new Color(0.02f, 0.03f, 0.08f, 0.92f), 40);
        pill.RaycastTarget = false;
        Text(pill.SceneObject, "Text", ReconnectingText, 54, new Vector2(0, 30), new Vector2(760, 80), TextAnchor.MiddleCenter);
        Text(pill.SceneObject, "Subline", ReconnectingSubline, 32, new Vector2(0, -44), new Vector2(760, 50), TextAnchor.MiddleCenter, Muted);
        holder.AddComponent(new ReconnectingNotice { Parts = [shade.SceneObject, pill.SceneObject] });
    }

    public const string ReconnectingSubline = "Your seat is kept while the game joins again";

    /// <summary>The shortest time the reconnecting notice shows.</summary>
    public const float NoticeSeconds = 1f;

    // Listens to every change, so that a connection lost and back within one frame still shows the notice.
    private sealed class ReconnectingNotice : Component
    {
        public SceneObject[] Parts = [];
        private float _shownAt;
        private bool _wanted, _showing, _listening;

        protected override void Start()
        {
            Show(false);
            _listening = Util_GlobalValues.Add_Listener(Constants.GP_Reconnecting, Changed, instaCallback: true);
        }

        protected override void OnDestroy()
        {
            if (_listening) Util_GlobalValues.Remove_Listener(Constants.GP_Reconnecting, Changed);
        }

        private void Changed(object? value)
        {
            _wanted = value is true;
            if (_wanted && !_showing)
            {
                _shownAt = Time.UnscaledNow;
                Show(true);
            }
        }

        protected override void Update()
        {
            if (!_wanted && _showing && Time.UnscaledNow - _shownAt >= NoticeSeconds) Show(false);
        }

        private void Show(bool on)
        {
            _showing = on;
            foreach (var p in Parts) p.SetActive(on);
        }
    }

    /// <summary>The prize line and the dice check of an online end screen, under its card's headline.</summary>
    public static void Build_End(SceneObject card, bool won)
    {
        // The prize takes the place of the line under the headline.
        var prize = Text(card, "Prize", "", 44, new Vector2(0, 242), new Vector2(880, 56), TextAnchor.MiddleCenter, won ? Gold : Paper);
        prize.Wrap = false;
        var proof = SceneKit.Rect(card, "DiceLine", Centre, new Vector2(0, DiceLineY(2)), new Vector2(880, 80)).SceneObject;
        // Two lines where the reason is long, rather than running into the Show button.
        var dice = Text(proof, "Dice", "", 30, new Vector2(-100, 0), new Vector2(620, 76), TextAnchor.MiddleCenter, Muted);
        Button(proof, "DiceProof", "Show", new Vector2(320, 0), new Vector2(190, 76), CardHigh, Show_DiceProof, Paper, 34);
        card.AddComponent(new OnlineEndLine
        {
            Won = won, Prize = prize, Dice = dice, Proof = proof, Subline = card.Find("Subline"), Headline = card.Find("Headline")?.GetComponent<Text>(),
        });
    }

    // Under the last row of the final order: a duel's two rows leave room above the rematch offer.
    private static float DiceLineY(int rows) => rows <= 2 ? -330 : -520;

    /// <summary>The prize line of an online end screen: what the player's place brought, in the match's currency.</summary>
    public static string PrizeLine(Network_Manager.MatchMakingData mm, bool won, bool runnerUp)
    {
        var currency = mm.platform == Network_Manager.Playtform.Cash ? "cash" : "coins";
        if (won) return $"You won {UI_MatchMaking.PrizePool(mm.gameType, mm.pot).ToString("#,##0", CultureInfo.InvariantCulture)} {currency}";
        if (runnerUp) return $"Your pot of {mm.pot.ToString("#,##0", CultureInfo.InvariantCulture)} {currency} comes back";
        return $"Your pot of {mm.pot.ToString("#,##0", CultureInfo.InvariantCulture)} {currency} is gone";
    }

    /// <summary>The dice check's line: verified, failed, or not possible (dice dealt while this game was away).</summary>
    public static string DiceLine(bool? verified) => verified switch
    {
        true => DiceVerifiedText,
        false => "Dice check FAILED: these dice are not the committed ones",
        null => "Dice not checked: some were dealt while away",
    };

    private static void Show_DiceProof()
    {
        if (Net_GameSparks.inst is not { } net) return;
        Util_MessageBox.Show("Match dice", "Commitment sent at the start:\n" + net.diceCommitment + "\n\nSeed revealed at the end:\n" +
            (net.diceSeed.Length > 0 ? net.diceSeed : "(not yet)") + "\n\nSHA-256 of the seed is the commitment; the seed deals every die.",
            Util_MessageBox.BTN.Okay, null);
    }

    private sealed class SearchStatus : Component
    {
        public Text Pot = null!;
        public Text Found = null!;
        private Network_Manager? _nm;

        protected override void OnEnable()
        {
            _nm = Network_Manager.inst;
            if (_nm != null) _nm.e_MMData_Update += Show;
            Show(Net_GameSparks.inst?.mmData ?? default);
        }

        protected override void OnDisable()
        {
            if (_nm != null) _nm.e_MMData_Update -= Show;
            _nm = null;
        }

        private void Show(Network_Manager.MatchMakingData mm)
        {
            var net = Net_GameSparks.inst;
            var currency = mm.platform == Network_Manager.Playtform.Cash ? "cash" : "coins";
            Pot.Value = mm.pot > 0 ? $"{mm.gameType} for a pot of {mm.pot.ToString("#,##0", CultureInfo.InvariantCulture)} {currency}" : "";
            var wanted = Math.Max(net?.searchWanted ?? 0, mm.plrCount);
            var found = mm.players?.Count ?? net?.searchWaiting ?? 0;
            Found.Value = wanted > 0 ? $"Players found: {Math.Max(found, 1)} of {wanted}" : "";
        }
    }

    private sealed class OnlineEndLine : Component
    {
        public bool Won;
        public Text Prize = null!;
        public Text Dice = null!;
        public SceneObject Proof = null!;
        public SceneObject? Subline;
        public Text? Headline;

        protected override void OnEnable()
        {
            var m = Gameplay_Manager.match;
            var online = !Gameplay_Manager.IsOfflinePlatform(m.mmData.platform) && m.mmData.pot > 0;
            Prize.SceneObject.SetActive(online);
            Proof.SetActive(online);
            Subline?.SetActive(!online);
            if (!online) return;
            Proof.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, DiceLineY(m.mmData.players?.Count ?? 2));
            // In Solo the runner-up gets the pot back: the one the service paid it to.
            var runnerUp = !Won && Net_GameSparks.inst?.Is_RunnerUp(m) == true;
            Prize.Value = PrizeLine(m.mmData, Won, runnerUp);
            // A match given up: the headline says who left or whose time ran out (the title already says who won).
            if (Headline != null && Network_Manager.inst?.endReason is { Length: > 0 } reason) Headline.Value = reason;
            Dice.Value = DiceLine(Net_GameSparks.inst?.Dice_Verified());
        }
    }
}
