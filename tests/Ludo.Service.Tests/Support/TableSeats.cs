using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;

namespace Ludo.Service.Tests.Support;

/// <summary>A service of its own for the private table tests: they move its clock and spend its wrong-code allowance.</summary>
public sealed class TablesFixture : IAsyncLifetime
{
    public TestService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000",
        "--Ludo:Limits:CodesPerAddressPerHour=100000", "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000",
        "--Ludo:Limits:RoomCallsPerMinutePerAddress=10000000", "--Ludo:Limits:ChecksPerMinutePerAddress=10000000",
        "--Ludo:Rooms:ChatLinesPerWindow=1000", "--Ludo:Rooms:ComputerTurnSeconds=0",
        // tables take only the pots of the service's own list
        "--Ludo:Rooms:Tables:AnyPot=false");

    /// <summary>Every table connection of the run: closed before the service stops.</summary>
    public static System.Collections.Concurrent.ConcurrentBag<RoomConnection> Opened { get; } = [];

    public async Task DisposeAsync()
    {
        await Task.WhenAll(Opened.Select(c => c.DisposeAsync().AsTask()));
        await Service.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class TableTests : ICollectionFixture<TablesFixture>
{
    public const string Name = "tables";
}

/// <summary>Players at a private table: open it, join it by code, read its state, play its match.</summary>
public static class TableSeats
{
    public static CreateTableRequest Kind(string type, string currency, long pot = 0, bool quick = true) => new(type, quick, currency, pot);

    public static async Task<(Bot Bot, string Code)> CreateAsync(Player p, CreateTableRequest kind)
    {
        var conn = await p.Client.Multiplayer.CreateTableAsync(kind);
        var room = new RoomConnection(conn);
        TablesFixture.Opened.Add(room);
        return (new Bot(p, p.Client.ConnectUserId, room), conn.TableCode);
    }

    public static async Task<Bot> JoinAsync(Player p, string code)
    {
        var room = new RoomConnection(await p.Client.Multiplayer.JoinTableAsync(code));
        TablesFixture.Opened.Add(room);
        return new Bot(p, p.Client.ConnectUserId, room);
    }

    /// <summary>The next table state this bot gets (other messages passed over).</summary>
    public static async Task<TableStateJson> StateAsync(Bot b, Func<TableStateJson, bool>? until = null)
    {
        while (true)
        {
            var m = await b.NextAsync(RoomMessages.ChallengeChat);
            if (m.Type != TableMessages.State) continue;
            var s = RoomJson.Read(m.GetString(0), TableJson.Default.TableStateJson)!;
            if (until == null || until(s)) return s;
        }
    }

    /// <summary>Every one of <paramref name="bots"/> marks ready; the host starts; the start message each got.</summary>
    public static async Task<Message> StartAsync(Bot host, params Bot[] others)
    {
        foreach (var o in others) o.Send(TableMessages.Ready, "1");
        if (others.Length > 0) await StateAsync(host, s => others.All(o => s.seats.FirstOrDefault(x => x.netId == o.NetId)?.ready == true));
        host.Send(TableMessages.Start);
        Message start = null!;
        foreach (var b in others.Prepend(host)) start = await b.ExpectAsync(RoomMessages.ChallengeStart, TableMessages.State);
        return start;
    }

    /// <summary>
    /// Plays a match whose people are <paramref name="people"/> (the others are the service's computers) until it ends:
    /// each person rolls and moves a legal pawn on their turn. The message that ended it.
    /// </summary>
    public static async Task<Message> PlayToEndAsync(Message start, IReadOnlyList<Bot> people, int maxTurns = 20_000)
    {
        var matchId = start.GetString(StartFields.ChallengeId);
        var board = RoomJson.Read(start.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board;
        var players = RoomJson.Read(start.GetString(StartFields.Players), RoomJson.Default.PlrInfoJson)!.PlrInfo;
        var turn = start.GetString(StartFields.PlayerOnTurn);
        var rolled = false;
        var die = 0;
        var watcher = people[0];
        for (var t = 0; t < maxTurns; t++)
        {
            if (people.FirstOrDefault(p => p.NetId == turn) is { } mover)
            {
                if (!rolled) mover.Send(RoomMessages.RollDice, matchId);
                else
                {
                    var legal = new int[4];
                    var seat = Ludo.Rules.Match.SeatMap.SeatOf(players.FindIndex(p => p.netId == turn), players.Count);
                    var n = MoveRules.LegalPawns(board, seat, die, legal);
                    mover.Send(RoomMessages.MovePawn, matchId, n == 0 ? "-1" : legal[0].ToString(CultureInfo.InvariantCulture));
                }
            }
            var m = await watcher.ExpectAsync(RoomMessages.ChallengeTurnTaken, RoomMessages.ChallengeChat, TableMessages.State);
            foreach (var other in people.Skip(1)) await other.ExpectAsync(RoomMessages.ChallengeTurnTaken, RoomMessages.ChallengeChat, TableMessages.State);
            board = RoomJson.Read(m.GetString(TurnFields.Board), RoomJson.Default.BoardJson)!.board;
            var last = RoomJson.Read(m.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!;
            rolled = int.Parse(m.GetString(TurnFields.DiceState), CultureInfo.InvariantCulture) == DiceStates.Rolled;
            die = last.m_dice;
            turn = m.GetString(TurnFields.PlayerOnTurn);
            if (m.Count > TurnFields.DiceSeed) return m;
        }
        throw new InvalidOperationException("The match did not end.");
    }
}
