using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Grains;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests.Support;

/// <summary>A service of its own for the game room tests: they move its clock, which no other test may feel.</summary>
public sealed class RoomFixture : IAsyncLifetime
{
    public TestService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000", "--Ludo:Limits:CodesPerAddressPerHour=100000",
        // bots play far faster than people: the per-connection message limit is not what these tests look at
        "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000",
        // nor the limits on room calls per address (every bot is on 127.0.0.1)
        "--Ludo:Limits:RoomCallsPerMinutePerAddress=10000000", "--Ludo:Limits:ChecksPerMinutePerAddress=10000000");

    /// <summary>Every bot connection of the run: closed before the service stops, which would otherwise wait for them.</summary>
    public static System.Collections.Concurrent.ConcurrentBag<RoomConnection> Opened { get; } = [];

    public async Task DisposeAsync()
    {
        await Task.WhenAll(Opened.Select(c => c.DisposeAsync().AsTask()));
        await Service.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class RoomTests : ICollectionFixture<RoomFixture>
{
    public const string Name = "rooms";
}

/// <summary>A player of the game room tests: its account, its room connection, and every message it got.</summary>
public sealed class Bot(Player player, string netId, RoomConnection room)
{
    public Player Player { get; } = player;
    public string NetId { get; } = netId;
    public RoomConnection Room { get; set; } = room;

    /// <summary>The next message, skipping the types given.</summary>
    public async Task<Message> NextAsync(params string[] skip)
    {
        while (true)
        {
            var m = await Room.NextAsync();
            if (!skip.Contains(m.Type)) return m;
        }
    }

    public async Task<Message> ExpectAsync(string type, params string[] skip)
    {
        var m = await NextAsync(skip);
        Assert.True(m.Type == type, $"{NetId} expected {type}, got {m.Type} {(m.Count > 0 ? m[0] : "")}");
        return m;
    }

    public void Send(string type, params string[] fields) => Room.Send(Message.Create(type, fields.Cast<object>().ToArray()));
}

/// <summary>
/// Bots that search, meet, accept the challenge and play a match, checking every turn message against
/// their own replay of the board with the move rules.
/// </summary>
public sealed class Table
{
    public Table(TestService service, string code, long pot, List<Bot> bots)
    {
        Service = service;
        Code = code;
        Pot = pot;
        Bots = bots;
    }

    public TestService Service { get; }
    public string Code { get; }
    public long Pot { get; }
    public List<Bot> Bots { get; }
    public string RoomId => Bots[0].Room.Connection.RoomId;
    public string MatchId { get; private set; } = "";
    public Message Start { get; private set; } = null!;
    public int[] Board { get; private set; } = [];
    public int GameType => Code.Contains("DM") ? GameTypes.Solo : Code.Contains("1v1") ? GameTypes.Duel : GameTypes.Team;
    public int PlayerCount => Code.Contains("1v1") ? 2 : 4;

    /// <summary>Every "Challenge_TurnTaken" each bot received, in order.</summary>
    public Dictionary<string, List<Message>> Seen { get; } = [];

    public IGameRoomGrain Grain => Service.Services.GetRequiredService<IGrainFactory>().GetGrain<IGameRoomGrain>(RoomId);

    private static int _pots = 10;

    /// <summary>A pot no other table of the run uses, so that searches of two tests never meet.</summary>
    public static int NewPot() => Interlocked.Increment(ref _pots);

    public static Dictionary<string, string> Criteria(string code, long pot) => new()
    {
        [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + code,
        [RoomCriteria.Pot] = pot.ToString(CultureInfo.InvariantCulture),
        [RoomCriteria.PlayerCount] = (code.Contains("1v1") ? 2 : 4).ToString(CultureInfo.InvariantCulture),
    };

    public static async Task<Bot> SearchAsync(Player p, string code, long pot)
    {
        var conn = new RoomConnection(await p.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, Criteria(code, pot)));
        RoomFixture.Opened.Add(conn);
        return new Bot(p, p.Client.ConnectUserId, conn);
    }

    /// <summary>
    /// New players who search for <paramref name="code"/> one after another and are matched; with
    /// <paramref name="nodes"/>, player i signs in and connects on node i (round the list).
    /// </summary>
    public static async Task<Table> MatchedAsync(TestService s, string code, long? pot = null, int coins = 0, IReadOnlyList<TestService>? nodes = null)
    {
        var p = pot ?? NewPot();
        var count = code.Contains("1v1") ? 2 : 4;
        var bots = new List<Bot>();
        for (var i = 0; i < count; i++)
            bots.Add(await SearchAsync(await (nodes?[i % nodes.Count] ?? s).NewPlayerAsync(displayName: "Bot" + i), code, p));
        var table = new Table(s, code, p, bots);
        foreach (var b in bots)
        {
            var complete = await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
            var players = RoomJson.Read(complete.GetString(1), RoomJson.Default.MatchMakingPlayers)!.players;
            Assert.Equal(bots.Select(x => x.NetId), players.Select(x => x.netId));
        }
        return table;
    }

    /// <summary>The first player challenges, the others accept, everyone gets the start; true when it started.</summary>
    public async Task StartAsync()
    {
        Bots[0].Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + Code);
        var sent = await Bots[0].ExpectAsync(RoomMessages.ChallengeSent);
        var cid = sent.GetString(0);
        foreach (var b in Bots.Skip(1))
        {
            Assert.Equal(cid, (await b.ExpectAsync(RoomMessages.ChallengeIssued)).GetString(0));
            b.Send(RoomMessages.ChallengeAccepted, cid);
        }
        foreach (var b in Bots)
        {
            var start = await b.ExpectAsync(RoomMessages.ChallengeStart, RoomMessages.ChallengeAccepted);
            Assert.Equal(StartFields.Count, start.Count);
            Assert.Equal(cid, start.GetString(StartFields.ChallengeId));
            Start = start;
        }
        MatchId = cid;
        Board = RoomJson.Read(Start.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board;
        Turn = Start.GetString(StartFields.PlayerOnTurn);
        DiceState = int.Parse(Start.GetString(StartFields.DiceState), CultureInfo.InvariantCulture);
        foreach (var b in Bots) Seen[b.NetId] = [];
    }

    public string Turn { get; private set; } = "";
    public int DiceState { get; private set; }
    public int LastDie { get; private set; }
    public Message? Last { get; private set; }

    /// <summary>Every die of the match as the turns showed it: the player's index and the face.</summary>
    public List<(int Player, int Die)> Rolls { get; } = [];

    /// <summary>Opposing pawns each player captured, as the replay saw them.</summary>
    public int[] Captures { get; } = new int[4];

    public Bot OnTurn => Bots.Single(b => b.NetId == Turn);

    public int SeatOf(string netId) => Bots.FindIndex(b => b.NetId == netId) is var i && PlayerCount == 2 ? i * 2 : i;

    /// <summary>The pawns (service numbering) the player on turn may move with the last die, by the rules.</summary>
    public int[] LegalPawns()
    {
        Span<int> legal = stackalloc int[4];
        var n = MoveRules.LegalPawns(Board, SeatOf(Turn), LastDie, legal);
        return legal[..n].ToArray();
    }

    /// <summary>Every bot gets the same next turn message; it is replayed and checked.</summary>
    public async Task<Message> TurnAsync(params string[] skip)
    {
        Message? first = null;
        foreach (var b in Bots.Where(b => b.Room.Connection.Connected))
        {
            // a private table's state comes between its matches' turns
            var m = await b.ExpectAsync(RoomMessages.ChallengeTurnTaken, [.. skip, RoomMessages.ChallengeChat, TableMessages.State]);
            Seen[b.NetId].Add(m);
            if (first == null) first = m;
            else Assert.Equal(Fields(first), Fields(m));
        }
        Replay(first!);
        return first!;
    }

    /// <summary>The bot on turn rolls or moves (a random legal pawn) and the turn comes back to everyone.</summary>
    public async Task<Message> PlayOneAsync()
    {
        var bot = OnTurn;
        if (DiceState == DiceStates.UnRolled) bot.Send(RoomMessages.RollDice, MatchId);
        else
        {
            var legal = LegalPawns();
            bot.Send(RoomMessages.MovePawn, MatchId, legal.Length == 0 ? "-1" : legal[Random.Shared.Next(legal.Length)].ToString(CultureInfo.InvariantCulture));
        }
        return await TurnAsync();
    }

    /// <summary>Plays until the match ends; the last turn message.</summary>
    public async Task<Message> PlayToEndAsync(int maxTurns = 5000)
    {
        for (var t = 0; t < maxTurns; t++)
        {
            var m = await PlayOneAsync();
            if (m.Count > TurnFields.DiceSeed) return m;
        }
        throw new InvalidOperationException("The match did not end.");
    }

    // The test's own account of the match: the move rules applied to its own board must give the service's.
    private void Replay(Message m)
    {
        var board = RoomJson.Read(m.GetString(TurnFields.Board), RoomJson.Default.BoardJson)!.board;
        var turn = RoomJson.Read(m.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!;
        var state = int.Parse(m.GetString(TurnFields.DiceState), CultureInfo.InvariantCulture);
        if (turn.m_msg != RoomMessages.ForfeitTurn)
        {
            Assert.Equal(Turn, turn.m_pId);
            if (DiceState == DiceStates.UnRolled)
            {
                Assert.InRange(turn.m_dice, 1, 6);
                Assert.Equal((-1, DiceStates.Rolled, Turn), (turn.m_pwn, state, m.GetString(TurnFields.PlayerOnTurn)));
                LastDie = turn.m_dice;
                Rolls.Add((Bots.FindIndex(b => b.NetId == Turn), turn.m_dice));
            }
            else
            {
                Assert.Equal((LastDie, DiceStates.UnRolled), (turn.m_dice, state));
                if (turn.m_pwn >= 0)
                {
                    Assert.Contains(turn.m_pwn, LegalPawns());
                    var from = Board[turn.m_pwn];
                    Assert.True(MoveRules.Play(Board, GameType, turn.m_pwn, LastDie, out var plan));
                    Captures[Bots.FindIndex(b => b.NetId == Turn)] += plan.CapturedCount;
                    Assert.Equal((from, plan.ToProgress), (turn.m_frm, turn.m_pos));
                    // The same player goes on only after a six, a capture or a pawn home (and not once finished).
                    if (m.GetString(TurnFields.PlayerOnTurn) == Turn && m.Count <= TurnFields.Winners)
                        Assert.True(plan.MovesAgain);
                }
                else Assert.Empty(LegalPawns());
            }
        }
        Assert.Equal(Board, board);
        Turn = m.GetString(TurnFields.PlayerOnTurn);
        DiceState = state;
        Last = m;
    }

    public static string[] Fields(Message m) => Enumerable.Range(0, m.Count).Select(m.GetString).ToArray();

    public static (List<string> Winners, List<string> Losers) Lists(Message m) =>
        (RoomJson.Read(m.GetString(TurnFields.Winners), RoomJson.Default.WinnerListJson)!.winners,
         RoomJson.Read(m.GetString(TurnFields.Losers), RoomJson.Default.LoserListJson)!.losers);
}
