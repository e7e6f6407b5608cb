using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// Plays the service's part for matches on this device (local and against bots): builds the match,
/// deals the dice, accepts moves and skips, passes turns and decides the winner. Publishes the same
/// two events as the online facade.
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
        match.cid = "local";
        match.board = new int[16];
        match.loserIDs = [];
        match.winnerIDs = [];
        match.tData = default;
        match.diceState = (int)Constants.DiceState.UnRolled;

        fairDices = [new(random), new(random), new(random), new(random)];

        mmData.players = [];
        for (var i = 0; i < mmData.plrCount; i++)
        {
            var record = default(Network_Manager.PlayerData);
            if (i == 0) record = Network_Manager.LocalSeatRecord();
            record.netID = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var seat = mmData.plrCount == 2 && i == 1 ? 2 : i;
            if (string.IsNullOrEmpty(record.picID) || record.picID == "0")
                record.picID = UnusedAvatar(mmData.players);
            mmData.players.Add(Network_Manager.Set_PlayerGV(record, seat));
        }

        for (var p = 0; p < 16; p++)
        {
            var k = p % 4;
            match.board[p] = mmData.quick ? (k < 2 ? -1 : 56) : (k == 0 ? 0 : -1);
        }

        match.mmData = mmData;
        if (mmData.gameType == Network_Manager.GameType.Duel)
        {
            match.seatPIndex = [0, -1, 1, -1];
            match.board[4] = -1;
            match.board[12] = -1;
        }
        else
        {
            match.seatPIndex = [0, 1, 2, 3];
        }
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
        if (match.seatPIndex == null || Ended) return;
        var p = match.seatPIndex[match.turnSeatIndex];
        if (p < 0) return;
        if (fairDices[p].IsEmpty()) fairDices[p].Feed(dNumList[random.Next(dNumList.Count)]);
        var n = fairDices[p].Get_Dice();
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
        if (match.board == null || pawnID is < 0 or > 15 || Ended) return;
        match.diceState = (int)Constants.DiceState.UnRolled;
        match.tData.pwnId = pawnID;
        match.tData.pwnFrm = match.board[pawnID];
        match.tData.pwnTo = match.board[pawnID] + match.tData.dNum;
        e_TurnData_Update?.Invoke(match.tData);
    }

    /// <summary>After the board has played a move: the winner, or whose turn it is next.</summary>
    public void On_Turn_Complete(bool freeMove, bool gameWon)
    {
        if (match.seatPIndex == null || Ended) return;
        var p = match.seatPIndex[match.turnSeatIndex];
        if (gameWon)
        {
            var winner = match.mmData.players![p].netID ?? "";
            Util_Debug.Log("Winner ID : " + winner);
            CheckSolve_Winner(winner);
        }
        else
        {
            if (!freeMove)
            {
                var next = (p + 1) % match.mmData.plrCount;
                match.Set_PlayerTurn(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            Util_Debug.Log("Next Turn : " + match.mmData.players![match.seatPIndex[match.turnSeatIndex]].netID);
        }
        e_MatchData_Update?.Invoke(match);
    }

    public void Player_Turn_Skip(Network_Manager.MatchData mData)
    {
        if (match.seatPIndex == null || Ended) return;
        match.diceState = (int)Constants.DiceState.UnRolled;
        match.tData.pwnId = -1;
        match.tData.pwnFrm = -1;
        match.tData.pwnTo = -1;
        var seats = mData.seatPIndex ?? match.seatPIndex;
        var turn = mData.seatPIndex != null ? mData.turnSeatIndex : match.turnSeatIndex;
        var count = mData.mmData.plrCount > 0 ? mData.mmData.plrCount : match.mmData.plrCount;
        var next = (seats[turn] + 1) % count;
        match.Set_PlayerTurn(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e_TurnData_Update?.Invoke(match.tData);
        e_MatchData_Update?.Invoke(match);
    }

    /// <summary>Records a winner and, once the match is decided, every other participant as a loser.</summary>
    public void CheckSolve_Winner(string pID)
    {
        Util_Debug.Log("** => CheckSolve_Winner");
        match.winnerIDs ??= [];
        match.loserIDs ??= [];
        match.winnerIDs.Add(pID);
        var players = (match.mmData.players ?? []).Select(p => p.netID ?? "").ToList();
        var decision = Ludo.Rules.MatchResult.Decide((int)match.mmData.gameType, players, match.winnerIDs, []);
        if (decision == null) return;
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
    public void Challenge_ChatMsg(string msg) => UI_Manager.inst?.Show_ChallengeChat(match.turnSeatIndex, msg);

    /// <summary>True once the match has a winner: no more rolls, moves or skips are dealt.</summary>
    public bool Ended => match.winnerIDs is { Count: > 0 };
}
