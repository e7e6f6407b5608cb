using System.Globalization;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;
using SeatMap = Ludo.Rules.Match.SeatMap;

namespace Ludo.Game;

// The game room: matchmaking, the challenge, the start or rejoin of a match, its turns and its chat.
// The requests go to the game-room client; its events come back here through the queue, on the main thread.
public sealed partial class Net_GameSparks
{
    /// <summary>The dice commitment the current match started with (hex), "" when it sent none.</summary>
    public string diceCommitment = "";

    /// <summary>The dice seed the service revealed at the end of the current match (hex), "" until then.</summary>
    public string diceSeed = "";

    /// <summary>
    /// The runner-up the service named at the end of the current Solo match (its net id, "" for none), who
    /// gets the pot back; null until the end, and from a service that does not name one.
    /// </summary>
    public string? runnerUpID;

    /// <summary>Every die of the current match as its turns showed it (player index, face), while complete.</summary>
    public readonly List<(int Player, int Die)> matchRolls = [];

    /// <summary>False when the rolls seen do not cover the whole match (a rejoin came in the middle).</summary>
    public bool rollsComplete;

    // ---- matchmaking ----

    public void MatchMaking_Start(Network_Manager.MatchMakingData mmData)
    {
        this.mmData = mmData;
        searchWaiting = 0;
        searchWanted = mmData.plrCount;
        gameCode = mmData.code;
        quickMode = mmData.quick;
        playerNum = mmData.plrCount;
        gamePot = mmData.pot.ToString(CultureInfo.InvariantCulture);
        Util_Debug.Log("Pot: " + gamePot);
        if (IsActive) pio_game?.Request_MatchMaking(mmData);
    }

    public void MatchMaking_Cancel(Network_Manager.MatchMakingData mmData)
    {
        if (!IsActive) return;
        pio_game?.CancelMatchMaking();
        Facade?.On_MatchMaking_Start(this.mmData ?? mmData);
    }

    /// <summary>Players waiting in the matchmaking room and players wanted, as its last update said.</summary>
    public int searchWaiting, searchWanted;

    public void On_MatchMaking_Update(object? m)
    {
        if (m is Message msg)
        {
            int.TryParse(msg.TryGetString(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out searchWaiting);
            int.TryParse(msg.TryGetString(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out searchWanted);
            // Short of players after a match was found: the room searches again, and the old list is no longer its players.
            if (searchWaiting < searchWanted && mmData is { players: not null } found)
            {
                found.players = null;
                mmData = found;
            }
        }
        Facade?.On_MatchMaking_Update(mmData ?? default);
    }

    /// <summary>The matched players: a list with a "netId" and a "displayName" for each, or the message is dropped whole.</summary>
    public void On_MatchMaking_Complete(object? m)
    {
        if (!IsActive || m is not Message msg) return;
        var players = Read_MatchedPlayers(msg.TryGetString(1));
        if (players == null)
        {
            Util_Debug.LogWarning("MatchMakingComplete: the players list is not readable");
            return;
        }
        var record = mmData ?? default;
        record.players = players;
        mmData = record;
        Facade?.On_MatchMaking_Complete(record);
    }

    /// <summary>The participants of a matched-players list, in its order; null when it is not one.</summary>
    public static List<Network_Manager.PlayerData>? Read_MatchedPlayers(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("players", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var players = new List<Network_Manager.PlayerData>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("netId", out var id) || !e.TryGetProperty("displayName", out var name))
                    return null;
                players.Add(new Network_Manager.PlayerData { netID = AsText(id), dName = AsText(name) });
            }
            return players;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string AsText(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    public void On_MatchMaking_Failed(object? m)
    {
        if (IsActive) Facade?.On_MatchMaking_Failed(mmData ?? default);
    }

    // ---- the challenge ----

    /// <summary>Issues the challenge to every other matched participant (only its code travels).</summary>
    public void Challenge_Send(Network_Manager.MatchMakingData mmData)
    {
        mData = new Network_Manager.MatchData();
        var invites = (mmData.players ?? []).Select(p => p.netID ?? "").Where(id => id != userID).ToList();
        if (IsActive) pio_game?.Request_CreateChallenge(RoomCriteria.ChallengePrefix + mmData.Get_GameCode(), playerNum, invites, gamePot);
    }

    public void Response_Challenge_Send(object? m) => Facade?.On_Challenge_Created(mData ?? default);

    public void On_Challenge_Receive(object? m)
    {
        if (!IsActive || m is not Message msg) return;
        Facade?.On_Challenge_Receive(new Network_Manager.MatchData { cid = msg.TryGetString(0) ?? "", mmData = mmData ?? default });
    }

    public void Challenge_Accept(Network_Manager.MatchData mData)
    {
        if (IsActive) pio_game?.Request_AcceptChallenge(mData.cid ?? "");
    }

    /// <summary>A refusal of the game room: its text (kept short), and whether it ends the search.</summary>
    public void On_Room_Error(object? m)
    {
        if (!IsActive || m is not Message msg) return;
        var text = msg.TryGetString(ErrorFields.Text) ?? "";
        if (text.Length > MaxRefusalLength) text = text[..MaxRefusalLength];
        Facade?.On_Room_Refusal(text, msg.TryGetString(ErrorFields.Ends) == RoomMessages.SearchEnded);
    }

    private const int MaxRefusalLength = 200;

    public void On_Challenge_Accepted(object? m) { }
    public void On_Challenge_Won(object? m) { }
    public void On_Challenge_Lost(object? m) { }
    public void On_ScriptMessage(object? m) { }

    // ---- chat ----

    public void Challenge_Chat(Network_Manager.MatchData mData, string msg)
    {
        if (IsActive) pio_game?.Request_ChatChallenge(mData.cid ?? "", msg ?? "");
    }

    public void On_Challenge_Chat(object? m)
    {
        if (!IsActive || m is not Message { Count: >= 2 } msg) return;
        Facade?.On_Challenge_ChatMsg(msg.TryGetString(ChatFields.SenderName) ?? "", msg.TryGetString(ChatFields.Text) ?? "", msg.TryGetString(ChatFields.SenderId));
    }

    // ---- the start, a rejoin, the turns ----

    public void On_Challenge_Start(object? m) => Start_Or_Rejoin(m, rejoin: false);

    public void On_Challenge_Rejoin(object? m) => Start_Or_Rejoin(m, rejoin: true);

    private void Start_Or_Rejoin(object? m, bool rejoin)
    {
        if (!IsActive || m is not Message { Count: >= StartFields.PlayerOnTurn + 1 } msg) return;
        gameCode = msg.TryGetString(StartFields.GameCode);
        gamePot = msg.TryGetString(StartFields.Pot);
        var rebuilt = Extract_GameData(msg.TryGetString(StartFields.ChallengeId) ?? "", msg.TryGetString(StartFields.Board),
            msg.TryGetString(StartFields.LastTurn), msg.TryGetString(StartFields.Players), msg.TryGetString(StartFields.Winners),
            msg.TryGetString(StartFields.Losers), msg.TryGetString(StartFields.DiceState));
        if (rebuilt is not { } md) return;

        // A new match starts its dice record afresh; after a rejoin some dice may have been dealt unseen.
        if (!rejoin || md.cid != mData?.cid)
        {
            matchRolls.Clear();
            diceSeed = "";
            runnerUpID = null;
        }
        rollsComplete = !rejoin;
        Take_Figures(md, rejoin ? msg.TryGetString(StartFields.Figures) : null);
        diceCommitment = msg.TryGetString(StartFields.DiceCommitment) ?? "";
        turnID = msg.TryGetString(StartFields.PlayerOnTurn);
        md.Set_PlayerTurn(turnID);
        mData = md;
        if (Facade is not { } f) return;
        f.On_Challenge_Start(md, rejoin);
        f.On_Player_Turn_Start(md);
    }

    /// <summary>
    /// The service's counts of each player's rolls, sixes and captures that a rejoin brings, by seat on this screen:
    /// into the running match scene of the same match (a connection that came back), else for the scene that opens.
    /// A start, or a rejoin without them (an older service), starts from nothing.
    /// </summary>
    private static void Take_Figures(Network_Manager.MatchData md, string? json)
    {
        MatchFigures.Pending = null;
        if (RoomJson.Read(json, RoomJson.Default.MatchFiguresJson) is not { rolls: { } r, sixes: { } s, captures: { } c } || md.seatPIndex == null) return;
        int[] rolls = new int[MatchFigures.Seats], sixes = new int[MatchFigures.Seats], captures = new int[MatchFigures.Seats];
        for (var seat = 0; seat < MatchFigures.Seats && seat < md.seatPIndex.Count; seat++)
        {
            var p = md.seatPIndex[seat];
            if (p < 0) continue;
            rolls[seat] = p < r.Length ? Math.Max(0, r[p]) : 0;
            sixes[seat] = p < s.Length ? Math.Max(0, s[p]) : 0;
            captures[seat] = p < c.Length ? Math.Max(0, c[p]) : 0;
        }
        if (Gameplay_Manager.inst is { IsGone: false } gm && Gameplay_Manager.match.cid == md.cid) gm.figures.Take(rolls, sixes, captures);
        else MatchFigures.Pending = (rolls, sixes, captures);
    }

    /// <summary>
    /// Rebuilds a match from the start or rejoin message's records, with the logged-in player in seat 0
    /// (a duel's two players sit opposite). Null when a record does not parse: nothing changes then.
    /// </summary>
    public Network_Manager.MatchData? Extract_GameData(string cid, string? boardJson, string? turnDataJson, string? plrInfoJson,
        string? winnerJson, string? loserJson, string? diceStateStr)
    {
        var board = RoomJson.Read(boardJson, RoomJson.Default.BoardJson);
        var turn = RoomJson.Read(turnDataJson, RoomJson.Default.TurnDataJson);
        var winners = RoomJson.Read(winnerJson, RoomJson.Default.WinnerListJson);
        var losers = RoomJson.Read(loserJson, RoomJson.Default.LoserListJson);
        PlrInfoJson? plrInfo = null;
        if (!string.IsNullOrEmpty(plrInfoJson) && (plrInfo = RoomJson.Read(plrInfoJson, RoomJson.Default.PlrInfoJson)) == null) return null;
        var dice = -1;
        if (board?.board == null || turn == null || winners == null || losers == null ||
            (!string.IsNullOrEmpty(diceStateStr) && !int.TryParse(diceStateStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out dice)))
            return null;

        var md = new Network_Manager.MatchData { cid = cid, board = board.board, tData = Extract_TurnData(turn)!.Value };
        if (plrInfo != null)
        {
            md.mmData.players = [];
            foreach (var p in plrInfo.PlrInfo ?? [])
            {
                if (p == null) continue;
                md.mmData.players.Add(new Network_Manager.PlayerData
                {
                    netID = p.netId ?? "",
                    dName = p.displayName ?? "",
                    picID = string.IsNullOrEmpty(p.picId) ? "0" : p.picId,
                    matchTotal = p.matchPlayed,
                    matchWon = p.matchWon,
                    bSkin = p.boardSkin ?? "",
                    dSkin = p.diceSkin ?? "",
                });
            }
            // Two players sit opposite each other: the service's seats 0 and 2.
            md.seatPIndex = [.. SeatMap.SeatTable(md.mmData.players.Count)];
            md.seatPIndex_NotRotated = [.. md.seatPIndex];
            md.Set_PlayerFirst(userID);
        }
        md.winnerIDs = [.. winners.winners ?? []];
        md.loserIDs = [.. losers.losers ?? []];
        md.diceState = dice;
        if (!string.IsNullOrEmpty(gameCode) && int.TryParse(gamePot, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pot))
        {
            md.mmData.Set_GameCode(gameCode, pot);
            md.mmData.code = gameCode;
            // The service sends a pot of 0 only for a free private table: its match still plays through the service.
            if (pot == 0) md.mmData.platform = Network_Manager.Playtform.Coin;
        }
        md.Set_PlayerTurn(turnID);
        return md;
    }

    /// <summary>The turn record of a parsed turn JSON, the pawn still in the service's numbering.</summary>
    public static Network_Manager.TurnData? Extract_TurnData(TurnDataJson? t) => t == null ? null : new Network_Manager.TurnData
    {
        pid = t.m_pId ?? "",
        name = t.m_msg ?? "",
        dNum = t.m_dice,
        pwnId = t.m_pwn < 0 ? -1 : t.m_pwn,
        pwnTo = t.m_pos,
        pwnFrm = t.m_frm,
    };

    public void On_Challenge_TurnTaken(object? m)
    {
        if (!IsActive || m is not Message { Count: >= 4 } msg) return;
        turnID = msg.TryGetString(TurnFields.PlayerOnTurn);
        if (mData is { } md)
        {
            if (msg.Count > TurnFields.Winners && RoomJson.Read(msg.TryGetString(TurnFields.Winners), RoomJson.Default.WinnerListJson) is { } w)
                md.winnerIDs = [.. w.winners ?? []];
            if (msg.Count > TurnFields.Losers && RoomJson.Read(msg.TryGetString(TurnFields.Losers), RoomJson.Default.LoserListJson) is { } l)
                md.loserIDs = [.. l.losers ?? []];
            mData = md;
        }
        if (msg.Count > TurnFields.DiceSeed) diceSeed = msg.TryGetString(TurnFields.DiceSeed) ?? "";
        if (msg.Count > TurnFields.RunnerUp) runnerUpID = msg.TryGetString(TurnFields.RunnerUp) ?? "";
        Execute_PlayerTurn(msg.TryGetString(TurnFields.Board), msg.TryGetString(TurnFields.Turn), msg.TryGetString(TurnFields.DiceState));
    }

    /// <summary>
    /// Applies one turn of the service to the match in flight and, while it is still the current match
    /// (the player has not left it), hands the turn and then the new state to the match flow.
    /// </summary>
    public void Execute_PlayerTurn(string? boardJson, string? turnJson, string? diceStateStr)
    {
        var board = RoomJson.Read(boardJson, RoomJson.Default.BoardJson);
        var turn = RoomJson.Read(turnJson, RoomJson.Default.TurnDataJson);
        if (mData is not { } copy) return;
        if (board?.board == null || turn == null ||
            !int.TryParse(diceStateStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var dice)) return;

        copy.board = board.board;
        copy.tData = Extract_TurnData(turn)!.Value;
        if (copy.tData.name == RoomMessages.AutoTurn && copy.tData.pid == userID)
            Util_Debug.Log("The service played this turn for you: your time ran out.");
        // A forfeit leaves the dice state as it was (another player's die may lie rolled) and deals no die itself.
        if (dice == (int)Constants.DiceState.Rolled && copy.tData.name != RoomMessages.ForfeitTurn) Note_Roll(copy, copy.tData);
        copy.Set_PlayerFirst_OnlyBoard(userID);
        copy.diceState = dice;
        // The turn record names who took the turn; who is on turn now is the message's own field.
        copy.Set_PlayerTurn(turnID);
        mData = copy;

        if (Facade is not { } f || copy.cid != f.curMatchData.cid) return;
        f.curMatchData = copy;
        if (copy.tData.name == RoomMessages.ForfeitTurn) f.On_Player_Forfeit(copy, copy.tData.pid ?? "");
        f.On_Player_Turn_End(copy.tData);
        f.On_Player_Turn_Start(copy);
    }

    private void Note_Roll(Network_Manager.MatchData md, Network_Manager.TurnData t)
    {
        var player = md.Get_PlayerIndex(t.pid);
        if (player < 0 || t.dNum is < 1 or > 6) rollsComplete = false;
        else matchRolls.Add((player, t.dNum));
    }

    /// <summary>
    /// Whether this player is the runner-up of the ended Solo match and has the pot back: as the service
    /// named it, or from a service that does not, a loser whose pawns are all home (the second to finish).
    /// </summary>
    public bool Is_RunnerUp(Network_Manager.MatchData md)
    {
        if (md.mmData.gameType != Network_Manager.GameType.Solo || md.winnerIDs?.Contains(userID) == true) return false;
        if (runnerUpID != null) return runnerUpID.Length > 0 && runnerUpID == userID;
        return md.board is { Length: >= 4 } b && b[..4].All(p => p == 56);
    }

    /// <summary>
    /// Whether the ended match's dice are the ones its seed deals and the seed is the one committed to at
    /// the start; null while that cannot be told (no seed yet, or not every die was seen here).
    /// </summary>
    public bool? Dice_Verified()
    {
        if (diceSeed.Length == 0 || diceCommitment.Length == 0 || !rollsComplete || mData is not { } md) return null;
        var count = md.mmData.players?.Count ?? 0;
        return Ludo.Rules.MatchDice.Verify(diceSeed, diceCommitment, count, matchRolls);
    }

    // ---- turn requests ----

    public void Player_Turn_RollDice(Network_Manager.MatchData mData)
    {
        if (IsActive) pio_game?.Request_LogChallengeEvent(mData.cid ?? "", RoomMessages.RollDice);
    }

    public void Player_Turn_MovePawn(Network_Manager.MatchData mData, int pawnID)
    {
        if (IsActive) pio_game?.Request_LogChallengeEvent(mData.cid ?? "", RoomMessages.MovePawn, pawnID);
    }

    public void Player_Turn_Skip(Network_Manager.MatchData mData) => Player_Turn_MovePawn(mData, -1);

    /// <summary>Joins a running match's room by id (a resume at login); <paramref name="joined"/> hears whether it could, on the main thread.</summary>
    public void JoinGameRoom(string roomId, Action<bool> joined)
    {
        if (!IsActive || pio_game == null)
        {
            joined(false);
            return;
        }
        pio_game.JoinGameRoom(roomId, ok => Enqueue(r => joined(r is true), ok));
    }

    private Network_Manager? Facade => nm is { IsGone: false } n ? n : nm = Network_Manager.inst;
}
