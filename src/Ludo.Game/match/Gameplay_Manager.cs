using System.Globalization;
using Ludo.Engine;
using Ludo.Rules.Bots;

namespace Ludo.Game;

/// <summary>
/// Runs a match in the match scene: turns match and turn events of the offline controller or the
/// online facade into board moves, published states, automatic and bot moves and the end screens,
/// and hands the player's rolls and pawn choices back to the source.
/// </summary>
public sealed class Gameplay_Manager : Component
{
    public static Gameplay_Manager? inst;

    /// <summary>The current match; written before the match scene loads and by every match event.</summary>
    public static Network_Manager.MatchData match;

    public Board_Manager? bm;
    public Network_Manager? nm;
    public Offline_Manager? om;
    public UI_Manager? um;

    /// <summary>The local choice of this turn has been handed on; taps wait for the next turn event.</summary>
    public bool playerTurnComplete;

    /// <summary>Set when a match event first carries the end of the match; the end screen is scheduled once.</summary>
    public bool matchEnded;

    /// <summary>Rolls, sixes and captures of each seat in this match, for the end screen.</summary>
    public readonly MatchFigures figures = new();

    /// <summary>Uniform choice among an Easy bot's legal pawns; the simulator seeds it.</summary>
    public Random random = EngineRandom.Shared;

    /// <summary>Asks for the interstitial advertisement at the end of a match; set by the advertising component.</summary>
    public static Action? InterstitialAd;

    private bool _subscribedOffline;
    private bool _subscribedOnline;

    private bool IsOffline => IsOfflinePlatform(match.mmData.platform);

    /// <summary>Bot matches are played wholly by the offline controller, as local ones are.</summary>
    public static bool IsOfflinePlatform(Network_Manager.Playtform p) =>
        p is Network_Manager.Playtform.Local or Network_Manager.Playtform.Bot;

    private bool IsBotMatch => match.mmData.pot == -1;

    private bool HasPot => match.mmData.pot != 0;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: false)) return;
    }

    protected override void Start()
    {
        // A notice of the last match (a capture, a refusal) is not this one's.
        MatchNotice.Clear();
        bm ??= Board_Manager.inst;
        um ??= UI_Manager.inst;
        if (IsOffline)
        {
            om ??= Offline_Manager.inst;
            if (om != null)
            {
                om.e_MatchData_Update += Update_Match;
                om.e_TurnData_Update += Update_Turn;
                _subscribedOffline = true;
            }
        }
        else
        {
            nm ??= Network_Manager.inst;
            if (nm != null)
            {
                nm.e_MatchData_Update += Update_Match;
                nm.e_TurnData_Update += Update_Turn;
                _subscribedOnline = true;
                // The match was handed over at its start or rejoin; turns drained in the same frame, before this scene
                // was built, reached no board. The facade's match has them. (A scene without a board waits for a start.)
                if (match.board != null && !string.IsNullOrEmpty(match.cid) && nm.curMatchData is { board: not null } current && current.cid == match.cid)
                    match = current;
            }
        }
        // The match arrived before this scene did: show its state now (not a new match event to count).
        if (match.board != null) Apply_Match(match, isEvent: false);
    }

    protected override void OnDestroy()
    {
        if (_subscribedOffline && om != null)
        {
            om.e_MatchData_Update -= Update_Match;
            om.e_TurnData_Update -= Update_Turn;
        }
        if (_subscribedOnline && nm != null)
        {
            nm.e_MatchData_Update -= Update_Match;
            nm.e_TurnData_Update -= Update_Turn;
        }
        SceneSingleton.Release(ref inst, this);
    }

    // ---------------- events from the match source ----------------

    public void Update_Match(Network_Manager.MatchData mData) => Apply_Match(mData, isEvent: true);

    private void Apply_Match(Network_Manager.MatchData mData, bool isEvent)
    {
        var mm = mData.mmData;
        if (Board_Assistant.inst != null &&
            (!Equals(Util_GlobalValues.Get_Value(Constants.GV_MM_Pot), mm.pot) ||
             !Equals(Util_GlobalValues.Get_Value(Constants.GV_MM_Quick), mm.quick) ||
             !Equals(Util_GlobalValues.Get_Value(Constants.GV_MM_Game), (int)mm.gameType)))
        {
            Util_GlobalValues.Set_Value(Constants.GV_MM_Pot, mm.pot);
            Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, mm.quick);
            Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)mm.gameType);
            Util_GlobalValues.Set_Value(Constants.GV_MM_Board, UI_MatchMaking.Get_Board(mm.platform, mm.pot));
            Board_Assistant.inst.Reset();
        }

        match = mData;
        // Online every new state of the service opens the next step to the player's requests.
        if (!IsOffline) playerTurnComplete = false;
        if (mData.board != null) (bm ?? Board_Manager.inst)?.Board_Sync(mData.board);

        var ended = mData.winnerIDs is { Count: > 0 } || (!IsOffline && mData.loserIDs is { Count: > 0 } && LocalIsIn(mData.loserIDs));
        if (!ended || !matchEnded) OnTurn_Start(mData.turnSeatIndex);

        if (!IsOffline)
        {
            if (isEvent) Count_Match(mData.cid);
            if (matchEnded) return;
            if (mData.winnerIDs != null && LocalIsIn(mData.winnerIDs))
            {
                matchEnded = true;
                CancelAutomation();
                Invoke(nameof(OnMatchWon), Constants.GT_TimeWinDelay);
                Timer_Hide_All();
            }
            else if (mData.loserIDs != null && LocalIsIn(mData.loserIDs))
            {
                matchEnded = true;
                CancelAutomation();
                Invoke(nameof(OnMatchLose), Constants.GT_TimeLoseDelay);
                Timer_Hide_All();
            }
            return;
        }

        if (mData.winnerIDs is { Count: > 0 } && !matchEnded)
        {
            matchEnded = true;
            CancelAutomation();
            if (LocalPlayerWon(mData)) Invoke(nameof(OnMatchWon), Constants.GT_TimeWinDelay);
            else Invoke(nameof(OnMatchLose), Constants.GT_TimeLoseDelay);
        }
    }

    /// <summary>Preference holding the id of the online match counted last.</summary>
    public const string Pref_CountedMatch = "Pref_CountedMatch";

    /// <summary>
    /// Counts an online match once: every turn of it arrives as a match event, and a match rejoined after a
    /// restart was counted when it began, so only an id not counted before adds one.
    /// </summary>
    private static void Count_Match(string? cid)
    {
        if (string.IsNullOrEmpty(cid) || PlayerPrefs.GetString(Pref_CountedMatch) == cid) return;
        PlayerPrefs.SetString(Pref_CountedMatch, cid);
        PlayerPrefs.SetInt(Constants.GV_Pref_MatchCount, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount) + 1);
    }

    /// <summary>Each seat's last roll (0 before its first), kept until that seat rolls again.</summary>
    public readonly int[] seatRolls = new int[4];

    /// <summary>How many times each seat has rolled; a view that sees the count change shows a new roll.</summary>
    public readonly int[] seatRollCounts = new int[4];

    public void Update_Turn(Network_Manager.TurnData tData)
    {
        // A roll record arrives while the dice is still unrolled; a skip keeps the number of a roll already shown.
        var seat = match.turnSeatIndex;
        if (tData.pwnId < 0 && tData.dNum > 0 && match.diceState != (int)Constants.DiceState.Rolled && seat is >= 0 and < 4)
        {
            seatRolls[seat] = tData.dNum;
            seatRollCounts[seat]++;
        }
        playerTurnComplete = false;
        var b = bm ?? Board_Manager.inst;
        figures.Before_Turn(match, tData, b?.board);
        var freeMove = b != null && b.Play_Turn(-1, tData.dNum, tData.pwnId);
        figures.After_Turn(b?.board);
        if (IsOffline && tData.pwnId >= 0) (om ?? Offline_Manager.inst)?.On_Turn_Complete(freeMove, b?.GameWon ?? false);
        if (tData.dNum < 0) OnTurn_Complete(tData.pwnId, tData.dNum);
    }

    public void OnTurn_Start(int pIndx)
    {
        TurnStarted?.Invoke(pIndx);
        var b = bm ?? Board_Manager.inst;
        if (match.diceState == (int)Constants.DiceState.Rolled)
        {
            Util_GlobalValues.Set_Value(Constants.GP_MatchState, (int)Constants.MatchState.TurnPawn);
            Util_GlobalValues.Set_Value(Constants.GP_PlayerState, (int)(pIndx == 0 ? Constants.PlayerState.TurnPawn : Constants.PlayerState.Waiting));
            b?.Play_Turn(pIndx, match.tData.dNum, -1);
            if (matchEnded) return;
            if (IsBotMatch && pIndx > 0)
            {
                Invoke(nameof(CheckSolve_BotMove), Constants.GT_TimeTurnAuto);
                return;
            }
            if (pIndx != 0 && HasPot) return;
            Invoke(nameof(CheckSolve_AutoMove), Constants.GT_TimeTurnAuto);
        }
        else
        {
            Util_GlobalValues.Set_Value(Constants.GP_MatchState, (int)Constants.MatchState.TurnDice);
            Util_GlobalValues.Set_Value(Constants.GP_PlayerState, (int)(pIndx == 0 ? Constants.PlayerState.TurnDice : Constants.PlayerState.Waiting));
            b?.Play_Turn(pIndx, 0, -1);
            if (matchEnded) return;
            if (IsBotMatch && pIndx > 0) Invoke(nameof(Auto_TakeTurn_Dice), Constants.GT_TimeTurnAuto);
        }
    }

    /// <summary>The turn's timer is hidden (online turn timers hook in here).</summary>
    public void OnTurn_Complete(int pawnID, int dNum) => TurnCompleted?.Invoke(pawnID, dNum);

    public event Action<int, int>? TurnCompleted;

    /// <summary>A turn (a roll or a move) starts for a seat; the online turn timers follow it.</summary>
    public event Action<int>? TurnStarted;

    // ---------------- player actions ----------------

    public void TakeTurn_Dice()
    {
        if (matchEnded) return;
        if (match.diceState == (int)Constants.DiceState.Rolled)
        {
            Util_Debug.Log("Dice is already Rolled");
            return;
        }
        if (match.turnSeatIndex != 0 && HasPot)
        {
            Util_Debug.Log("Not Your Turn");
            return;
        }
        CancelInvoke(nameof(Auto_TakeTurn_Dice));
        RollThroughSource();
    }

    public void Auto_TakeTurn_Dice()
    {
        CancelInvoke(nameof(Auto_TakeTurn_Dice));
        if (matchEnded) return;
        RollThroughSource();
    }

    private void RollThroughSource()
    {
        if (IsOffline)
        {
            (om ?? Offline_Manager.inst)?.Player_Turn_RollDice(match);
            return;
        }
        // Online the roll is a request: one per turn, until the service's answer starts the next step.
        if (playerTurnComplete) return;
        playerTurnComplete = true;
        (nm ?? Network_Manager.inst)?.Player_Turn_RollDice(match);
    }

    public void UI_TakeTurn_Pawn(int pawnID)
    {
        if (playerTurnComplete) return;
        TakeTurn_Pawn(pawnID % 4 + 4 * match.turnSeatIndex, false);
    }

    public void TakeTurn_Pawn(int pawnID, bool auto = false)
    {
        if (matchEnded) return;
        if (match.diceState != (int)Constants.DiceState.Rolled)
        {
            Util_Debug.Log("Dice is not rolled for this turn");
            return;
        }
        if (pawnID != -1 && pawnID / 4 != match.turnSeatIndex)
        {
            Util_Debug.Log("Not Your Pawn : " + pawnID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (match.turnSeatIndex != 0 && !auto && HasPot)
        {
            Util_Debug.Log("Not Your Turn : " + pawnID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var b = bm ?? Board_Manager.inst;
        if (pawnID != -1 && (b == null || !b.Validate_Move(pawnID, match.tData.dNum)))
        {
            Util_Debug.Log("Invalid Move : " + pawnID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        CancelInvoke(nameof(CheckSolve_AutoMove));

        // Mark the choice as handed on before the source answers: offline it answers at once.
        switch (match.mmData.platform)
        {
            case Network_Manager.Playtform.Coin:
            case Network_Manager.Playtform.Cash:
                if (match.turnSeatIndex != 0) return;
                playerTurnComplete = true;
                var n = nm ?? Network_Manager.inst;
                if (pawnID == -1) n?.Player_Turn_Skip(match);
                else n?.Player_Turn_MovePawn(match, pawnID);
                break;
            case Network_Manager.Playtform.Local:
            case Network_Manager.Playtform.Bot:
                if (match.mmData.platform == Network_Manager.Playtform.Bot && match.turnSeatIndex != 0 && !auto) return;
                playerTurnComplete = true;
                var o = om ?? Offline_Manager.inst;
                if (pawnID == -1) o?.Player_Turn_Skip(match);
                else o?.Player_Turn_MovePawn(match, pawnID);
                break;
            default:
                return;
        }
    }

    // ---------------- automation ----------------

    public void CheckSolve_AutoMove()
    {
        if (matchEnded) return;
        var b = bm ?? Board_Manager.inst;
        if (b == null) return;
        var seat = match.turnSeatIndex;
        var found = -1;
        for (var k = 0; k < 4; k++)
        {
            var pawn = seat * 4 + k;
            if (!b.Validate_Move(pawn, match.tData.dNum)) continue;
            if (found >= 0) return; // two or more: the player chooses
            found = pawn;
        }
        if (found >= 0)
        {
            Util_Debug.Log("AutoPlay : " + found.ToString(CultureInfo.InvariantCulture));
            TakeTurn_Pawn(found, false);
            return;
        }
        Util_Debug.Log("AutoPlay : SKIP");
        playerTurnComplete = true;
        if (match.mmData.pot <= 0 || IsOffline) (om ?? Offline_Manager.inst)?.Player_Turn_Skip(match);
        else (nm ?? Network_Manager.inst)?.Player_Turn_Skip(match);
    }

    public void CheckSolve_BotMove()
    {
        if (matchEnded) return;
        var b = bm ?? Board_Manager.inst;
        if (b == null) return;
        var seat = match.turnSeatIndex;
        var legal = new List<int>(4);
        for (var k = 0; k < 4; k++)
            if (b.Validate_Move(seat * 4 + k, match.tData.dNum)) legal.Add(seat * 4 + k);
        if (legal.Count > 0)
        {
            Util_Debug.Log("AutoPlay : " + string.Join(", ", legal));
            TakeTurn_Pawn(BotPawn(seat, legal, b.board), true);
            return;
        }
        Util_Debug.Log("AutoPlay : SKIP");
        (om ?? Offline_Manager.inst)?.Player_Turn_Skip(match);
    }

    private NormalBot? _normal;
    private HardBot? _hard;

    // The seat's level decides; Easy draws exactly as the random bot always did. The others look ahead on a copy of
    // the offline controller's match, laid out as the board shows it.
    private int BotPawn(int seat, List<int> legal, int[] board)
    {
        var o = om ?? Offline_Manager.inst;
        var level = o != null && seat is >= 0 and < 4 ? o.botLevels[seat] : BotLevels.Default;
        if (level == BotLevel.Easy || o?.Engine is not { } engine || legal.Count == 1) return legal[random.Next(legal.Count)];
        var view = engine.Clone();
        if (board.Length == Ludo.Rules.BoardLayout.PawnCount) view.SetBoard(board);
        IBot bot = level == BotLevel.Hard ? _hard ??= new HardBot() : _normal ??= new NormalBot();
        var pawn = bot.Choose(view, seat, match.tData.dNum, legal.ToArray());
        return legal.Contains(pawn) ? pawn : legal[0];
    }

    // ---------------- the end ----------------

    public void OnMatchWon()
    {
        EndMatchHere();
        Count_Match();
        Util_GlobalValues.Set_Value(Constants.GP_PlayerState, (int)Constants.PlayerState.Won);
        Util_GlobalValues.Set_Value(Constants.GP_MatchState, (int)Constants.MatchState.Ended);
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.Ended);
        var u = um ?? UI_Manager.inst;
        u?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Won, null);
        if (match.mmData.gameType == Network_Manager.GameType.Duel) u?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Rematch, null);
        ShowInterstitialAd();
    }

    public void OnMatchLose()
    {
        EndMatchHere();
        Count_Match();
        Util_GlobalValues.Set_Value(Constants.GP_PlayerState, (int)Constants.PlayerState.Lost);
        Util_GlobalValues.Set_Value(Constants.GP_MatchState, (int)Constants.MatchState.Ended);
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.Ended);
        var u = um ?? UI_Manager.inst;
        u?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Lost, null);
        if (!IsOffline && match.mmData.gameType == Network_Manager.GameType.Duel) u?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Rematch, null);
        ShowInterstitialAd();
    }

    public void ShowInterstitialAd() => InterstitialAd?.Invoke();

    private bool _counted;

    /// <summary>
    /// Counts this match in the player's profile, once, however it ended: won, lost, or given up (the quit
    /// dialog ends it here, or leaves an online match at once).
    /// </summary>
    public void Count_Match()
    {
        if (_counted) return;
        _counted = true;
        MatchTally.Count(ProfileSideWon(match));
        MatchHistory.Record_End(match);
    }

    // Whether the side of the player of this device won: seat 0, or its team (seats 0 and 2).
    private static bool ProfileSideWon(Network_Manager.MatchData mData)
    {
        if (!IsOfflinePlatform(mData.mmData.platform)) return mData.winnerIDs != null && LocalIsIn(mData.winnerIDs);
        var players = mData.mmData.players;
        if (players == null || mData.winnerIDs is not { Count: > 0 }) return false;
        var winner = players.FindIndex(p => p.netID == mData.winnerIDs[0]);
        if (winner < 0) return false;
        var seat = players[winner].seatIndex;
        return mData.mmData.gameType == Network_Manager.GameType.Team ? seat % 2 == 0 : seat == 0;
    }

    // Whatever brought the end (a winner, or the player quitting), nothing plays on behind the end screen.
    private void EndMatchHere()
    {
        matchEnded = true;
        CancelAutomation();
    }

    /// <summary>Name of the winning seat's player, for the end screen of a local match.</summary>
    public string WinnerName()
    {
        if (match.winnerIDs is not { Count: > 0 } || match.mmData.players == null) return "";
        foreach (var p in match.mmData.players)
            if (p.netID == match.winnerIDs[0])
                return Util_GlobalValues.Get_Value(p.prefix + Constants.GE_PL_Name) as string ?? p.dName ?? "";
        return "";
    }

    // In a local match every seat is played here; against bots, or online, the player is seat 0.
    private static bool LocalPlayerWon(Network_Manager.MatchData mData)
    {
        if (mData.mmData.pot == 0) return true;
        var players = mData.mmData.players;
        if (players == null || players.Count == 0 || mData.winnerIDs is not { Count: > 0 }) return false;
        var winnerIndex = players.FindIndex(p => p.netID == mData.winnerIDs[0]);
        if (winnerIndex < 0) return false;
        var winnerSeat = players[winnerIndex].seatIndex;
        if (mData.mmData.gameType == Network_Manager.GameType.Team) return winnerSeat % 2 == 0;
        return winnerSeat == 0;
    }

    private static bool LocalIsIn(List<string> ids) => ids.Contains(Network_Manager.playerData.netID ?? "");

    private void CancelAutomation()
    {
        CancelInvoke(nameof(Auto_TakeTurn_Dice));
        CancelInvoke(nameof(CheckSolve_AutoMove));
        CancelInvoke(nameof(CheckSolve_BotMove));
    }

    /// <summary>Online turn timers hide here at the end of a match.</summary>
    private void Timer_Hide_All() => AllTimersHidden?.Invoke();

    public event Action? AllTimersHidden;
}
