using System.Globalization;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Rules.Bots;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// Plays the service's part for matches on this device (local and against bots): builds the match,
/// deals the dice and publishes the same two events as the online facade. Every roll, move and skip
/// goes through the match engine, which decides whose turn it is and who has won; the board view
/// plays the moves it took.
/// </summary>
public sealed class Offline_Manager : Component
{
    public static Offline_Manager? inst;

    public FairDice[] fairDices = [new(), new(), new(), new()];
    public event Action<Network_Manager.MatchData>? e_MatchData_Update;
    public event Action<Network_Manager.TurnData>? e_TurnData_Update;
    public List<int[]> dNumList = [];
    public Network_Manager.MatchData match;

    /// <summary>Dice source; the simulator and tests seed it.</summary>
    public Random random = EngineRandom.Shared;

    /// <summary>The level of each board seat's computer opponent in the running match (seat 0 is the player's).</summary>
    public BotLevel[] botLevels = [BotLevels.Default, BotLevels.Default, BotLevels.Default, BotLevels.Default];

    /// <summary>
    /// Levels by board seat for the next matches instead of the player's choice (the simulator plays levels
    /// against each other); null: every computer seat plays the level chosen on the pot menu.
    /// </summary>
    public BotLevel[]? fixedBotLevels;

    /// <summary>The level of the computer playing <paramref name="seat"/> in the running match, or null for a seat played here.</summary>
    public BotLevel? BotLevelOf(int seat) =>
        match.mmData.pot == -1 && seat is > 0 and < 4 && match.seatPIndex is { } t && seat < t.Count && t[seat] >= 0 ? botLevels[seat] : null;

    /// <summary>The running match as the rules see it (participant i is player i); null before the first match.</summary>
    public MatchState? Engine { get; private set; }

    /// <summary>Every command the engine took in the current match, in order (the history keeps them).</summary>
    public readonly List<MatchCommand> commands = [];

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void Start() => FillBags();

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    private void FillBags()
    {
        if (dNumList.Count > 0) return;
        for (var r = 0; r < DiceBags.RowCount; r++) dNumList.Add(DiceBags.Row(r).ToArray());
    }

    /// <summary>The choice of an offline match: against bots (pot −1) or every seat on this device (pot 0).</summary>
    public static Network_Manager.MatchMakingData CreateChoice(Network_Manager.GameType type, bool quick, bool againstBots)
    {
        var mm = new Network_Manager.MatchMakingData
        {
            gameType = type,
            quick = quick,
            pot = againstBots ? -1 : 0,
            platform = againstBots ? Network_Manager.Playtform.Bot : Network_Manager.Playtform.Local,
        };
        mm.code = mm.Get_GameCode();
        return mm;
    }

    /// <summary>
    /// A random avatar ("1" to "6") that none of <paramref name="seated"/> shows, so that the bots of one
    /// table do not look alike; any of the six when all are taken.
    /// </summary>
    public static string UnusedAvatar(IReadOnlyList<Network_Manager.PlayerData> seated)
    {
        Span<int> free = stackalloc int[AvatarCount];
        var count = 0;
        for (var pic = 1; pic <= AvatarCount; pic++)
        {
            var id = pic.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var taken = false;
            foreach (var p in seated) taken |= p.picID == id;
            if (!taken) free[count++] = pic;
        }
        var chosen = count == 0 ? EngineRandom.Range(1, AvatarCount + 1) : free[EngineRandom.Range(0, count)];
        return chosen.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private const int AvatarCount = 6;

    /// <summary>Creates and starts a match from the choices made on the match selection screen.</summary>
    public void Start_MatchMaking(Network_Manager.MatchMakingData mmData)
    {
        FillBags();
        if (mmData.plrCount <= 0) mmData.Get_GameCode();
        match.cid = "local";
        match.loserIDs = [];
        match.winnerIDs = [];
        match.tData = default;
        match.diceState = (int)Constants.DiceState.UnRolled;

        fairDices = [new(random), new(random), new(random), new(random)];

        mmData.players = [];
        var chosen = BotChoice.Level;
        for (var s = 0; s < botLevels.Length; s++) botLevels[s] = fixedBotLevels is { Length: 4 } f ? f[s] : chosen;
        for (var i = 0; i < mmData.plrCount; i++)
        {
            var record = default(Network_Manager.PlayerData);
            if (i == 0) record = Network_Manager.LocalSeatRecord();
            record.netID = i.ToString(CultureInfo.InvariantCulture);
            var seat = SeatMap.SeatOf(i, mmData.plrCount);
            if (string.IsNullOrEmpty(record.picID) || record.picID == "0")
                record.picID = UnusedAvatar(mmData.players);
            mmData.players.Add(Network_Manager.Set_PlayerGV(record, seat));
        }

        // On this device the first player home ends the match.
        commands.Clear();
        Engine = new MatchState(new MatchRules((int)mmData.gameType, mmData.quick, FirstFinishEnds: true),
            mmData.players.Select(p => p.netID ?? "").ToList());
        match.board = Engine.Board.ToArray();
        match.mmData = mmData;
        match.seatPIndex = [.. SeatMap.SeatTable(mmData.plrCount)];
        match.turnSeatIndex = 0;
        match.Set_PlayerTurn("0");
        Challenge_Start(match);
    }

    public void Challenge_Start(Network_Manager.MatchData mData)
    {
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.InGame);
        e_MatchData_Update?.Invoke(mData);
    }

    public void Player_Turn_RollDice(Network_Manager.MatchData mData)
    {
        if (match.seatPIndex == null || Engine == null || Ended) return;
        var p = match.seatPIndex[match.turnSeatIndex];
        if (p < 0) return;
        // Asked before a number is drawn, so that a refused roll leaves the bag as it was.
        if (Refused(MatchEngine.CheckRoll(Engine, p))) return;
        if (fairDices[p].IsEmpty()) fairDices[p].Feed(dNumList[random.Next(dNumList.Count)]);
        var n = fairDices[p].Get_Dice();
        if (Refused(Play(MatchCommand.Roll(p, n)))) return;
        match.tData.dNum = n;
        match.tData.pwnId = -1;
        match.tData.pwnFrm = -1;
        match.tData.pwnTo = -1;
        match.diceState = (int)Constants.DiceState.Rolled;
        e_TurnData_Update?.Invoke(match.tData);
        e_MatchData_Update?.Invoke(match);
    }

    public void Player_Turn_MovePawn(Network_Manager.MatchData mData, int pawnID)
    {
        if (match.board == null || Engine == null || pawnID is < 0 or > 15 || Ended) return;
        var from = match.board[pawnID];
        if (Refused(Play(MatchCommand.Move(match.seatPIndex![match.turnSeatIndex], pawnID)))) return;
        match.diceState = (int)Constants.DiceState.UnRolled;
        match.tData.pwnId = pawnID;
        match.tData.pwnFrm = from;
        match.tData.pwnTo = from + match.tData.dNum;
        // The board plays the move from this record; the turn and the winner follow in On_Turn_Complete.
        e_TurnData_Update?.Invoke(match.tData);
    }

    /// <summary>
    /// After the board has played a move: the winner, or whose turn it is next, as the engine decided when the move
    /// was taken (the board's own answer, <paramref name="freeMove"/> and <paramref name="gameWon"/>, is the same).
    /// </summary>
    public void On_Turn_Complete(bool freeMove, bool gameWon)
    {
        if (match.seatPIndex == null || Engine == null || Ended) return;
        var winners = match.winnerIDs?.Count ?? 0;
        if (Engine.Finishers.Count > winners)
        {
            var winner = Engine.Finishers[winners];
            Util_Debug.Log("Winner ID : " + winner);
            CheckSolve_Winner(winner);
        }
        else
        {
            match.Set_PlayerTurn(Engine.PlayerIds[Engine.Turn]);
            Util_Debug.Log("Next Turn : " + match.mmData.players![match.seatPIndex[match.turnSeatIndex]].netID);
        }
        e_MatchData_Update?.Invoke(match);
    }

    public void Player_Turn_Skip(Network_Manager.MatchData mData)
    {
        if (match.seatPIndex == null || Engine == null || Ended) return;
        if (Refused(Play(MatchCommand.Skip(match.seatPIndex[match.turnSeatIndex])))) return;
        match.diceState = (int)Constants.DiceState.UnRolled;
        match.tData.pwnId = -1;
        match.tData.pwnFrm = -1;
        match.tData.pwnTo = -1;
        match.Set_PlayerTurn(Engine.PlayerIds[Engine.Turn]);
        e_TurnData_Update?.Invoke(match.tData);
        e_MatchData_Update?.Invoke(match);
    }

    // The engine plays on the board as it stands: the match record's array is the one the board view moves
    // (and tests may lay pawns out on it).
    private MatchRefusal Play(in MatchCommand command)
    {
        if (match.board is { Length: BoardLayout.PawnCount } board) Engine!.SetBoard(board);
        var refusal = MatchEngine.Apply(Engine!, command);
        if (refusal == MatchRefusal.None) commands.Add(command);
        return refusal;
    }

    private static bool Refused(MatchRefusal refusal)
    {
        if (refusal == MatchRefusal.None) return false;
        Util_Debug.Log("Refused : " + refusal.Text());
        return true;
    }

    /// <summary>Records a winner and, once the engine has decided the match, every other participant as a loser.</summary>
    public void CheckSolve_Winner(string pID)
    {
        Util_Debug.Log("** => CheckSolve_Winner");
        match.winnerIDs ??= [];
        match.loserIDs ??= [];
        match.winnerIDs.Add(pID);
        if (Engine?.Decision is not { } decision) return;
        foreach (var loser in decision.Losers)
            if (!match.loserIDs.Contains(loser))
                match.loserIDs.Add(loser);
    }

    /// <summary>Index of the participant whose id is <paramref name="plrId"/> (the last if several), or −1.</summary>
    public int TeamOfPlayer(string plrId)
    {
        var found = -1;
        var players = match.mmData.players;
        if (players == null) return -1;
        for (var i = 0; i < players.Count; i++)
            if (players[i].netID == plrId) found = i;
        return found;
    }

    public static int TeamOf(int p) => (int)Math.Floor(p / 4.0);

    /// <summary>Shows a chat line or emoji in the bubble of the seat on turn.</summary>
    public void Challenge_ChatMsg(string msg)
    {
        if (ChatSafety.MaySend(msg)) UI_Manager.inst?.Show_ChallengeChat(match.turnSeatIndex, msg);
    }

    /// <summary>True once the match has a winner: no more rolls, moves or skips are dealt.</summary>
    public bool Ended => match.winnerIDs is { Count: > 0 };
}
