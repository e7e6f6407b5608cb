using Ludo.Net.Protocol;
using Ludo.Rules;

namespace Ludo.Service.Matches;

/// <summary>One match of a game room, from its start to its end: kept by the room's grain only.</summary>
public sealed class MatchState
{
    public MatchState(string id, GameCode game, IReadOnlyList<RoomMember> players)
    {
        Id = id;
        Game = game;
        Players = players;
        Board = game.StartBoard();
        Seed = MatchDice.NewSeed();
        Commitment = MatchDice.Commitment(Seed);
        Dice = new MatchDice(Seed, players.Count);
        LastTurn = new TurnDataJson("", "", 0, -1, -1, -1);
        Expiries = new int[players.Count];
    }

    // A match read back from its room's stored record: the dice dealt again from the seed, in the order they
    // were rolled, so that the next die is the one the same draw number gives.
    private MatchState(Grains.MatchRecord r, GameCode game)
    {
        Id = r.Id;
        Game = game;
        Players = r.Players;
        Board = r.Board;
        Seed = r.Seed;
        Commitment = MatchDice.Commitment(Seed);
        Dice = new MatchDice(Seed, Players.Count);
        for (var k = 0; k < r.RollPlayers.Count; k++)
        {
            if (Dice.Roll(r.RollPlayers[k]) != r.RollDice[k])
                throw new InvalidOperationException($"The stored dice of match {r.Id} do not follow from its seed (die {k}).");
            Rolls.Add(new DiceRollBody(k, r.RollPlayers[k], r.RollDice[k]));
        }
        Turn = r.Turn;
        DiceState = r.DiceState;
        Die = r.Die;
        LastTurn = new TurnDataJson(r.LastTurnText[0], r.LastTurnText[1], r.LastTurnNumbers[0], r.LastTurnNumbers[1], r.LastTurnNumbers[2], r.LastTurnNumbers[3]);
        Finishers.AddRange(r.Finishers);
        Forfeited.AddRange(r.Forfeited);
        Expiries = r.Expiries;
        DeadlineTicks = r.Deadline;
        // The decision follows from who has finished and who has left, as after every step.
        Decision = MatchResult.Decide(game.GameType, NetIds, Finishers, Forfeited);
    }

    public static MatchState Restore(Grains.MatchRecord record, GameCode game) => new(record, game);

    public Grains.MatchRecord ToRecord() => new()
    {
        Id = Id,
        Players = [.. Players],
        Board = (int[])Board.Clone(),
        Seed = Seed,
        RollPlayers = Rolls.Select(r => r.player).ToList(),
        RollDice = Rolls.Select(r => r.die).ToList(),
        Turn = Turn,
        DiceState = DiceState,
        Die = Die,
        LastTurnText = [LastTurn.m_pId, LastTurn.m_msg],
        LastTurnNumbers = [LastTurn.m_dice, LastTurn.m_pwn, LastTurn.m_pos, LastTurn.m_frm],
        Finishers = [.. Finishers],
        Forfeited = [.. Forfeited],
        Expiries = (int[])Expiries.Clone(),
        Deadline = DeadlineTicks,
    };

    public string Id { get; }
    public GameCode Game { get; }

    /// <summary>The players in the match's order; player i sits in board seat <see cref="GameCode.SeatOf"/>(i).</summary>
    public IReadOnlyList<RoomMember> Players { get; }

    public int[] Board { get; }
    public byte[] Seed { get; }
    public string Commitment { get; }
    public MatchDice Dice { get; }
    public List<DiceRollBody> Rolls { get; } = [];

    /// <summary>Index of the player on turn.</summary>
    public int Turn { get; set; }

    public int DiceState { get; set; } = DiceStates.UnRolled;
    public int Die { get; set; }
    public TurnDataJson LastTurn { get; set; }
    public List<string> Finishers { get; } = [];
    public List<string> Forfeited { get; } = [];
    public MatchDecision? Decision { get; set; }

    /// <summary>Turn-clock expiries in a row, per player.</summary>
    public int[] Expiries { get; }

    /// <summary>Service-clock ticks when the player on turn runs out of time.</summary>
    public long DeadlineTicks { get; set; }

    public bool Ended => Decision != null;

    public IReadOnlyList<string> NetIds => Players.Select(p => p.NetId).ToList();

    public int IndexOf(long accountId)
    {
        for (var i = 0; i < Players.Count; i++)
            if (Players[i].AccountId == accountId) return i;
        return -1;
    }

    /// <summary>Still moving pawns: neither finished nor gone.</summary>
    public bool IsPlaying(int i) => !Finishers.Contains(Players[i].NetId) && !Forfeited.Contains(Players[i].NetId);

    /// <summary>The next player after <paramref name="i"/> who is still playing (i itself when nobody else is).</summary>
    public int NextAfter(int i)
    {
        for (var k = 1; k <= Players.Count; k++)
        {
            var j = (i + k) % Players.Count;
            if (IsPlaying(j)) return j;
        }
        return i;
    }

    public List<string> Winners => Decision?.Winners.ToList() ?? [];

    /// <summary>The runner-up of a decided Solo match with one winner, who gets the pot back; else null.</summary>
    public string? RunnerUp => Decision is { Winners.Count: 1 } d && Game.GameType == GameTypes.Solo
        ? MatchResult.RunnerUp(NetIds, Finishers, Forfeited, d.Winners[0])
        : null;

    /// <summary>The decided losers, or while the match goes on those who have left it.</summary>
    public List<string> Losers => Decision?.Losers.ToList() ?? [.. Forfeited];

    // ---- messages ----

    public string BoardJsonText => RoomJson.Write(new BoardJson(Board), RoomJson.Default.BoardJson);

    public string TurnJsonText => RoomJson.Write(LastTurn, RoomJson.Default.TurnDataJson);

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
        return Net.Message.Create(type, f);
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

    private static string Text(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
