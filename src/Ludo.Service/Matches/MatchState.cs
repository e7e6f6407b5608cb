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

    /// <summary>The decided losers, or while the match goes on those who have left it.</summary>
    public List<string> Losers => Decision?.Losers.ToList() ?? [.. Forfeited];

    // ---- messages ----

    public string BoardJsonText => RoomJson.Write(new BoardJson(Board), RoomJson.Default.BoardJson);

    public string TurnJsonText => RoomJson.Write(LastTurn, RoomJson.Default.TurnDataJson);

    public string PlayersJsonText => RoomJson.Write(new PlrInfoJson(Players.Select(p => p.ToJson()).ToList()), RoomJson.Default.PlrInfoJson);

    public static string WinnersJson(List<string> ids) => RoomJson.Write(new WinnerListJson(ids), RoomJson.Default.WinnerListJson);

    public static string LosersJson(List<string> ids) => RoomJson.Write(new LoserListJson(ids), RoomJson.Default.LoserListJson);

    /// <summary>"Challenge_Start" or "Challenge_Rejoin" with the match-state fields, the dice commitment last.</summary>
    public Net.Message StartMessage(string type)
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
        return Net.Message.Create(type, f);
    }

    /// <summary>"Challenge_TurnTaken": the lists once either has an entry, and the seed in the message that ends the match.</summary>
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
        if (Ended) f.Add(Convert.ToHexStringLower(Seed));
        return Net.Message.Create(RoomMessages.ChallengeTurnTaken, f.ToArray());
    }

    public string DiceLogJson() => RoomJson.Write(
        new DiceLogBody(Id, Convert.ToHexStringLower(Seed), Commitment, [.. NetIds], Rolls), RoomJson.Default.DiceLogBody);

    private static string Text(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
