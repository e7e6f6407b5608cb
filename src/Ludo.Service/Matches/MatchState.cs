using System.Globalization;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;
using EngineState = Ludo.Rules.Match.MatchState;

namespace Ludo.Service.Matches;

/// <summary>
/// One match of a game room, from its start to its end: kept by the room's grain only. The rules of the match are
/// the engine's (<see cref="Rules"/>); this adds what the service keeps around them: the players' accounts, the
/// seeded dice and the log of every die, the last turn as the wire shows it, and the turn clock's deadline.
/// </summary>
public sealed class MatchState
{
    public MatchState(string id, GameCode game, IReadOnlyList<RoomMember> players, int expiriesBeforeForfeit = 3)
    {
        Id = id;
        Game = game;
        Players = players;
        Rules = new EngineState(RulesOf(game, expiriesBeforeForfeit), NetIdsOf(players));
        Seed = MatchDice.NewSeed();
        Commitment = MatchDice.Commitment(Seed);
        Dice = new MatchDice(Seed, players.Count);
        LastTurn = new TurnDataJson("", "", 0, -1, -1, -1);
        Captures = new int[players.Count];
    }

    // A match read back from its room's stored record: the dice dealt again from the seed, in the order they
    // were rolled, so that the next die is the one the same draw number gives.
    private MatchState(Grains.MatchRecord r, GameCode game, int expiriesBeforeForfeit)
    {
        Id = r.Id;
        Game = game;
        Players = r.Players;
        Seed = r.Seed;
        Commitment = MatchDice.Commitment(Seed);
        Dice = new MatchDice(Seed, Players.Count);
        for (var k = 0; k < r.RollPlayers.Count; k++)
        {
            if (Dice.Roll(r.RollPlayers[k]) != r.RollDice[k])
                throw new InvalidOperationException($"The stored dice of match {r.Id} do not follow from its seed (die {k}).");
            Rolls.Add(new DiceRollBody(k, r.RollPlayers[k], r.RollDice[k]));
        }
        Rules = EngineState.Restore(RulesOf(game, expiriesBeforeForfeit), NetIdsOf(Players), r.Board, r.Turn, r.DiceState == DiceStates.Rolled, r.Die,
            r.Finishers, r.Forfeited, r.Expiries, Rolls.Select(x => (x.player, x.die)));
        LastTurn = new TurnDataJson(r.LastTurnText[0], r.LastTurnText[1], r.LastTurnNumbers[0], r.LastTurnNumbers[1], r.LastTurnNumbers[2], r.LastTurnNumbers[3]);
        DeadlineTicks = r.Deadline;
        Captures = new int[Players.Count];
        for (var i = 0; i < Captures.Length && i < r.Captures.Length; i++) Captures[i] = r.Captures[i];
        foreach (var packed in r.Commands) Commands.Add(CommandLog.Unpack(packed));
        // A record stored before the log was kept has dice but no commands: its history has no turns.
        TurnLogComplete = r.Commands.Count > 0 || r.RollPlayers.Count == 0;
    }

    public static MatchState Restore(Grains.MatchRecord record, GameCode game, int expiriesBeforeForfeit = 3) => new(record, game, expiriesBeforeForfeit);

    public Grains.MatchRecord ToRecord() => new()
    {
        Id = Id,
        Players = [.. Players],
        Board = Rules.Board.ToArray(),
        Seed = Seed,
        RollPlayers = Rolls.Select(r => r.player).ToList(),
        RollDice = Rolls.Select(r => r.die).ToList(),
        Turn = Turn,
        DiceState = DiceState,
        Die = Rules.Die,
        LastTurnText = [LastTurn.m_pId, LastTurn.m_msg],
        LastTurnNumbers = [LastTurn.m_dice, LastTurn.m_pwn, LastTurn.m_pos, LastTurn.m_frm],
        Finishers = [.. Rules.Finishers],
        Forfeited = [.. Rules.Forfeited],
        Expiries = Enumerable.Range(0, Players.Count).Select(Rules.Expiries).ToArray(),
        Deadline = DeadlineTicks,
        Captures = [.. Captures],
        Commands = Commands.Select(CommandLog.Pack).ToList(),
    };

    /// <summary>Opposing pawns each player has captured so far.</summary>
    public int[] Captures { get; }

    public string Id { get; }
    public GameCode Game { get; }

    /// <summary>The players in the match's order; player i sits in board seat <see cref="GameCode.SeatOf"/>(i).</summary>
    public IReadOnlyList<RoomMember> Players { get; }

    /// <summary>The match as its rules see it; changed only through the commands below.</summary>
    public EngineState Rules { get; }

    public byte[] Seed { get; }
    public string Commitment { get; }
    public MatchDice Dice { get; }
    public List<DiceRollBody> Rolls { get; } = [];

    /// <summary>Every command the rules took, in order: the match's turn log, for its players' history.</summary>
    public List<MatchCommand> Commands { get; } = [];

    /// <summary>False for a match restored from a record older than the turn log.</summary>
    public bool TurnLogComplete { get; } = true;

    /// <summary>Index of the player on turn.</summary>
    public int Turn => Rules.Turn;

    public int DiceState => Rules.Rolled ? DiceStates.Rolled : DiceStates.UnRolled;

    public TurnDataJson LastTurn { get; private set; }

    /// <summary>Service-clock ticks when the player on turn runs out of time.</summary>
    public long DeadlineTicks { get; set; }

    public bool Ended => Rules.Over;

    public MatchDecision? Decision => Rules.Decision;

    public IReadOnlyList<string> NetIds => Rules.PlayerIds;

    public int IndexOf(long accountId)
    {
        for (var i = 0; i < Players.Count; i++)
            if (Players[i].AccountId == accountId) return i;
        return -1;
    }

    public List<string> Winners => Rules.Decision?.Winners.ToList() ?? [];

    /// <summary>The runner-up of a decided Solo match with one winner, who gets the pot back; else null.</summary>
    public string? RunnerUp => Rules.RunnerUp;

    /// <summary>The decided losers, or while the match goes on those who have left it.</summary>
    public List<string> Losers => Rules.Decision?.Losers.ToList() ?? [.. Rules.Forfeited];

    // ---- commands ----

    /// <summary>Player <paramref name="i"/> rolls: the die is drawn only when the rules let them roll.</summary>
    public MatchRefusal Roll(int i, bool auto)
    {
        var refusal = MatchEngine.CheckRoll(Rules, i);
        if (refusal != MatchRefusal.None) return refusal;
        var die = Dice.Roll(i);
        refusal = MatchEngine.Apply(Rules, MatchCommand.Roll(i, die, auto));
        // The dice never deal what the rules refuse; if they did, the drawn die could not be taken back.
        if (refusal != MatchRefusal.None)
            throw new InvalidOperationException($"The dice of match {Id} dealt a die the rules refuse: {refusal}.");
        Rolls.Add(new DiceRollBody(Rolls.Count, i, die));
        Commands.Add(MatchCommand.Roll(i, die, auto));
        LastTurn = new TurnDataJson(Players[i].NetId, auto ? RoomMessages.AutoTurn : "", die, -1, -1, -1);
        return MatchRefusal.None;
    }

    /// <summary>Player <paramref name="i"/> plays <paramref name="pawn"/>, or passes with −1 when no pawn can move.</summary>
    public MatchRefusal Move(int i, int pawn, bool auto)
    {
        var name = auto ? RoomMessages.AutoTurn : "";
        var die = Rules.Die;
        if (pawn == -1)
        {
            var skip = MatchCommand.Skip(i, auto);
            var skipped = MatchEngine.Apply(Rules, skip);
            if (skipped == MatchRefusal.None)
            {
                LastTurn = new TurnDataJson(Players[i].NetId, name, die, -1, -1, -1);
                Commands.Add(skip);
            }
            return skipped;
        }
        var move = MatchCommand.Move(i, pawn, auto);
        var refusal = MatchEngine.Apply(Rules, move, null, out var plan);
        if (refusal == MatchRefusal.None)
        {
            Commands.Add(move);
            LastTurn = new TurnDataJson(Players[i].NetId, name, die, pawn, plan.ToProgress, plan.FromProgress);
            Captures[i] += plan.CapturedCount;
        }
        return refusal;
    }

    /// <summary>Player <paramref name="i"/> gives the match up; false when they cannot (gone already, home already, or the match is over).</summary>
    public bool Forfeit(int i) => Forfeited(Logged(MatchCommand.Forfeit(i)), i);

    /// <summary>The clock of the player on turn ran out once more: how many times in a row, and whether that gave the match up.</summary>
    public (int Count, bool Forfeited) TimeOut()
    {
        var i = Turn;
        var refusal = Logged(MatchCommand.TimeOut(i));
        return (Rules.Expiries(i), Forfeited(refusal, i));
    }

    private MatchRefusal Logged(MatchCommand command)
    {
        var refusal = MatchEngine.Apply(Rules, command);
        if (refusal == MatchRefusal.None) Commands.Add(command);
        return refusal;
    }

    /// <summary>The pawns the player on turn may move with the rolled die.</summary>
    public int LegalPawns(Span<int> pawns) => Rules.Rolled ? MoveRules.LegalPawns(Rules.Board, Rules.TurnSeat, Rules.Die, pawns) : 0;

    private bool Forfeited(MatchRefusal refusal, int i)
    {
        if (refusal != MatchRefusal.None || !Rules.HasForfeited(i)) return false;
        LastTurn = new TurnDataJson(Players[i].NetId, RoomMessages.ForfeitTurn, 0, -1, -1, -1);
        return true;
    }

    private static MatchRules RulesOf(GameCode game, int expiriesBeforeForfeit) =>
        new(game.GameType, game.Quick, FirstFinishEnds: false, ExpiriesBeforeForfeit: expiriesBeforeForfeit);

    private static List<string> NetIdsOf(IReadOnlyList<RoomMember> players) => players.Select(p => p.NetId).ToList();

    // ---- messages ----

    public string BoardJsonText => RoomJson.Write(new BoardJson(Rules.Board.ToArray()), RoomJson.Default.BoardJson);

    public string TurnJsonText => RoomJson.Write(LastTurn, RoomJson.Default.TurnDataJson);

    /// <summary>Each player's rolls and sixes from the dice log, and their captures.</summary>
    public string FiguresJsonText
    {
        get
        {
            var rolls = new int[Players.Count];
            var sixes = new int[Players.Count];
            foreach (var r in Rolls)
            {
                rolls[r.player]++;
                if (r.die == 6) sixes[r.player]++;
            }
            return RoomJson.Write(new MatchFiguresJson(rolls, sixes, [.. Captures]), RoomJson.Default.MatchFiguresJson);
        }
    }

    public string PlayersJsonText => RoomJson.Write(new PlrInfoJson(Players.Select(p => p.ToJson()).ToList()), RoomJson.Default.PlrInfoJson);

    public static string WinnersJson(List<string> ids) => RoomJson.Write(new WinnerListJson(ids), RoomJson.Default.WinnerListJson);

    public static string LosersJson(List<string> ids) => RoomJson.Write(new LoserListJson(ids), RoomJson.Default.LoserListJson);

    /// <summary>"Challenge_Start" or "Challenge_Rejoin" with the match-state fields, the dice commitment and the turn clock last.</summary>
    public Net.Message StartMessage(string type, TimeSpan turnClock)
    {
        var f = new object[StartFields.Count];
        f[StartFields.ChallengeId] = Id;
        f[StartFields.Board] = BoardJsonText;
        f[StartFields.LastTurn] = TurnJsonText;
        f[StartFields.Players] = PlayersJsonText;
        f[StartFields.Winners] = WinnersJson(Winners);
        f[StartFields.Losers] = LosersJson(Losers);
        f[StartFields.DiceState] = Text(DiceState);
        f[StartFields.GameCode] = Game.Code;
        f[StartFields.Pot] = Text(Game.Pot);
        f[StartFields.PlayerOnTurn] = Players[Turn].NetId;
        f[StartFields.DiceCommitment] = Commitment;
        f[StartFields.TurnClockMs] = Text((long)turnClock.TotalMilliseconds);
        if (type != RoomMessages.ChallengeRejoin) return Net.Message.Create(type, f);
        return Net.Message.Create(type, [.. f, FiguresJsonText]);
    }

    /// <summary>"Challenge_TurnTaken": the lists once either has an entry, and the seed and the runner-up in the message that ends the match.</summary>
    public Net.Message TurnMessage()
    {
        var f = new List<object> { Players[Turn].NetId, BoardJsonText, TurnJsonText, Text(DiceState) };
        var winners = Winners;
        var losers = Losers;
        if (winners.Count > 0 || losers.Count > 0 || Ended)
        {
            f.Add(WinnersJson(winners));
            f.Add(LosersJson(losers));
        }
        if (Ended)
        {
            f.Add(Convert.ToHexStringLower(Seed));
            f.Add(RunnerUp ?? "");
        }
        return Net.Message.Create(RoomMessages.ChallengeTurnTaken, f.ToArray());
    }

    public string DiceLogJson() => RoomJson.Write(
        new DiceLogBody(Id, Convert.ToHexStringLower(Seed), Commitment, [.. NetIds], Rolls), RoomJson.Default.DiceLogBody);

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
