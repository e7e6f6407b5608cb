using System.Collections.Concurrent;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Rooms;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests;

/// <summary>Fails the grain calls of the methods named, as calls to grains of a node that is dying fail.</summary>
internal sealed class FailingCalls : IOutgoingGrainCallFilter
{
    private readonly ConcurrentDictionary<string, Func<Exception>> _fail = new();

    public void Fail(string method, Func<Exception> with) => _fail[method] = with;

    public void Heal() => _fail.Clear();

    public Task Invoke(IOutgoingGrainCallContext context) =>
        _fail.TryGetValue(context.MethodName, out var with) ? Task.FromException(with()) : context.Invoke();
}

/// <summary>What a node answers and logs while another node of the cluster is dying.</summary>
public sealed class UnreachableNodeTests
{
    [Fact]
    public async Task Calls_that_cannot_reach_a_dying_node_are_answered_try_again_and_logged_as_one_warning_without_a_trace()
    {
        var calls = new FailingCalls();
        await using var s = await TestService.StartWithAsync(x => x.AddSingleton<IOutgoingGrainCallFilter>(calls), "--Ludo:Economy:WelcomeCoins=1000");
        var t = await Table.MatchedAsync(s, "QX1v1");
        await t.StartAsync();
        var logs = new CapturedLogs();
        logs.AttachTo(s);
        var player = t.OnTurn;
        var account = await s.AccountIdAsync(player.Player);

        // A rejoin by id while the room's directory shard is on a node that has gone.
        calls.Fail(nameof(IRoomDirectoryGrain.TakeSeat), () => new SiloUnavailableException());
        using (var http = new HttpClient())
        {
            var r = await s.PostAsync(http, Routes.JoinRoom, $"{{\"roomId\":\"{t.RoomId}\"}}", player.Player.Client.Token);
            Assert.Equal((503, nameof(ErrorCode.NetworkIssue)), (r.Status, r.Code));
            Assert.Contains(NodeFaults.TryAgain, r.Body);
        }

        // A roll while the room's node does not answer (Orleans' response time-out).
        calls.Heal();
        calls.Fail(nameof(IGameRoomGrain.Roll), () => new TimeoutException("Response did not arrive on time"));
        player.Send(RoomMessages.RollDice, t.MatchId);
        var refused = await player.ExpectAsync(RoomMessages.RollDice);
        Assert.Equal(NodeFaults.TryAgain, refused.GetString(1));

        // A room connection opened while the room cannot be reached is closed with "join again".
        calls.Heal();
        calls.Fail(nameof(IGameRoomGrain.Join), () => new SiloUnavailableException());
        await using (var again = new RoomConnection(await player.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId)))
            Assert.Equal(NodeFaults.CloseReason, await again.ClosedAsync());
        calls.Heal();

        var lines = logs.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Error);
        var reached = lines.Where(l => l.Text.Contains("could not be reached", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, reached.Count);
        Assert.All(reached, l =>
        {
            Assert.Null(l.Exception);
            Assert.Equal(account, l.Fields["AccountId"]);
        });
        Assert.Equal([t.RoomId, t.RoomId], reached.Where(l => l.Fields.ContainsKey("RoomId")).Select(l => l.Fields["RoomId"]));
        // the match is where it was: the same player rolls once the room answers
        player.Send(RoomMessages.RollDice, t.MatchId);
        await t.TurnAsync();
    }
}

/// <summary>A game room that holds connections of a node the membership has declared dead.</summary>
[Collection(RoomTests.Name)]
public sealed class DeadNodeRoomTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;
    private IGrainFactory Grains => S.Services.GetRequiredService<IGrainFactory>();

    private SiloAddress ThisNode => S.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Keys.Single();

    // An earlier start of this node at the same address: the membership counts it dead.
    private SiloAddress DeadNode => SiloAddress.New(ThisNode.Endpoint, ThisNode.Generation - 1);

    // A room connection that lived on the dead node (its observer id names that node's own client).
    private IGameRoomObserver ConnectionOfDeadNode() =>
        Grains.GetGrain<IGameRoomObserver>(GrainId.Create("sys.client", "hosted-" + DeadNode.ToParsableString() + "+" + Guid.NewGuid().ToString("N")));

    private sealed class NoObserver : IGameRoomObserver
    {
        public Task Push(long seq, byte[] frame) => Task.CompletedTask;

        public Task Close(long seq, string reason) => Task.CompletedTask;

        public Task Resume(long from, Push[] lastStep, long next) => Task.CompletedTask;
    }

    [Fact]
    public async Task A_search_frees_the_seat_of_a_player_whose_node_died_and_the_next_searcher_takes_it()
    {
        // A connection made on a node is known to be that node's.
        var local = Grains.CreateObjectReference<IGameRoomObserver>(new NoObserver());
        Assert.Equal(ThisNode, ObserverNodes.Of(local));
        Grains.DeleteObjectReference<IGameRoomObserver>(local);

        // The first searcher's connection was on the node that died.
        var pot = Table.NewPot();
        var gone = await S.AccountIdAsync(await S.NewPlayerAsync());
        var seat = await S.Services.GetRequiredService<RoomService>().CreateJoinAsync(gone, new CreateJoinRequest(null, RoomTypes.Game, true, Table.Criteria("QX1v1", pot)));
        var roomId = seat.Value!.RoomId;
        Assert.Null(await Grains.GetGrain<IGameRoomGrain>(roomId).Join(gone, ConnectionOfDeadNode()));

        // The next searcher is seated there and waits for one more instead of being matched with nobody.
        var b = await Table.SearchAsync(await S.NewPlayerAsync(), "QX1v1", pot);
        Assert.Equal(roomId, b.Room.Connection.RoomId);
        var update = await b.ExpectAsync(RoomMessages.MatchMakingUpdate);
        Assert.Equal(("1", "2"), (update.GetString(0), update.GetString(1)));
        var c = await Table.SearchAsync(await S.NewPlayerAsync(), "QX1v1", pot);
        Assert.Equal(roomId, c.Room.Connection.RoomId);
        foreach (var bot in new[] { b, c })
        {
            var complete = await bot.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
            Assert.Equal([b.NetId, c.NetId], RoomJson.Read(complete.GetString(1), RoomJson.Default.MatchMakingPlayers)!.players.Select(p => p.netId));
        }
    }

    [Fact]
    public async Task A_matched_room_whose_player_was_on_the_dead_node_goes_back_to_the_search_when_the_node_is_declared_dead()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        var (stays, lost) = (t.Bots[0], t.Bots[1]);
        // The second player's connection moved to a node, which then died.
        Assert.Null(await t.Grain.Join(await S.AccountIdAsync(lost.Player), ConnectionOfDeadNode()));

        S.Services.GetRequiredService<NodeLoss>().Raise([DeadNode]);
        var update = await stays.ExpectAsync(RoomMessages.MatchMakingUpdate);
        Assert.Equal(("1", "2"), (update.GetString(0), update.GetString(1)));
        var listed = await S.Services.GetRequiredService<RoomService>().ListAsync(new ListRoomsRequest(RoomTypes.Game, Table.Criteria("QX1v1", t.Pot), 10, 0));
        Assert.Contains(listed.Value!, r => r.Id == t.RoomId);
    }

    [Fact]
    public async Task A_player_of_a_match_whose_node_died_stays_a_member_gets_no_more_pushes_and_rejoins_by_id()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        var lost = t.Bots.Single(b => b != t.OnTurn);
        var lostId = await S.AccountIdAsync(lost.Player);
        Assert.Null(await t.Grain.Join(lostId, ConnectionOfDeadNode()));

        // The next step lets go of that connection before it pushes anything.
        t.OnTurn.Send(RoomMessages.RollDice, t.MatchId);
        await t.OnTurn.ExpectAsync(RoomMessages.ChallengeTurnTaken);
        var stored = await RoomStore.ReadAsync(S, t.Grain);
        Assert.Equal(2, stored.Members.Count);
        Assert.Null(stored.Members.Single(m => m.Info.AccountId == lostId).Observer);
        Assert.True(await t.Grain.IsPlaying(lostId));

        await lost.Room.DisposeAsync();
        lost.Room = new RoomConnection(await lost.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        RoomFixture.Opened.Add(lost.Room);
        Assert.Equal(t.MatchId, (await lost.ExpectAsync(RoomMessages.ChallengeRejoin)).GetString(StartFields.ChallengeId));
    }
}
