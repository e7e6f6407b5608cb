/*
 * Starts a match between players on two clustered nodes, stops the node that holds the room's
 * directory shard, and checks that the shard answers from the other node with the room still in
 * play. The surviving node's player must get back in, while a newcomer must not. The test uses up
 * its cluster, since one node stays stopped, so it has a fixture to itself.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Rooms;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

/// <summary>A directory shard whose node stops, on two nodes of their own (one of them is stopped).</summary>
public sealed class ClusterShardTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Joins a room matching the code and pot or creates one, and lists the connection in Opened so
    /// that the fixture closes it before the nodes stop.
    /// </summary>
    private async Task<Bot> SearchAsync(Player p, string code, long pot)
    {
        var conn = new RoomConnection(await p.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, Table.Criteria(code, pot)));
        cluster.Opened.Add(conn);
        return new Bot(p, p.Client.ConnectUserId, conn);
    }

    [ClusterFact]
    public async Task A_shard_whose_node_stops_comes_back_on_the_other_node_with_its_room_in_play()
    {
        // A new pot keeps the search apart from other rooms, so these two players meet each other.
        var pot = Table.NewPot();
        var onA = await SearchAsync(await cluster.A.NewPlayerAsync(), "QX1v1", pot);
        var onB = await SearchAsync(await cluster.B.NewPlayerAsync(), "QX1v1", pot);
        foreach (var b in new[] { onA, onB }) await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
        var room = onA.Room.Connection.RoomId;
        onA.Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + "QX1v1");
        // The challenge id is kept to recognise the same match after the node has stopped.
        var cid = (await onA.ExpectAsync(RoomMessages.ChallengeSent)).GetString(0);
        await onB.ExpectAsync(RoomMessages.ChallengeIssued);
        onB.Send(RoomMessages.ChallengeAccepted, cid);
        foreach (var b in new[] { onA, onB }) await b.ExpectAsync(RoomMessages.ChallengeStart, RoomMessages.ChallengeAccepted);

        // The node that holds the room's directory shard stops; the other one is left.
        var grainsOfA = cluster.A.Services.GetRequiredService<IGrainFactory>();
        var shard = grainsOfA.GetGrain<IRoomDirectoryGrain>(RoomShards.OfRoomId(room)!);
        Assert.True(await shard.Exists(room));
        var host = await grainsOfA.GetGrain<IManagementGrain>(0).GetActivationAddress(shard);
        // Either node may hold the shard, so its address is compared with that of node A; the
        // tuple then names the node to stop, the survivor and the survivor's player.
        var aHolds = host == cluster.A.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var (gone, left, member) = aHolds ? (cluster.A, cluster.B, onB) : (cluster.B, cluster.A, onA);
        // Both connections close first, so the later return is a real rejoin.
        foreach (var b in new[] { onA, onB }) await b.Room.DisposeAsync();
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20))) await gone.StopAsync(stop.Token);

        // The shard activates on the node left, from what it wrote: the member comes back, a stranger is refused as by a full room.
        var again = left.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomDirectoryGrain>(RoomShards.OfRoomId(room)!);
        Assert.True(await again.Exists(room));
        var stranger = await left.NewPlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Multiplayer.JoinRoomAsync(room));
        Assert.Equal(ErrorCode.RoomIsFull, e.Error.Code);
        member.Room = new RoomConnection(await member.Player.Client.Multiplayer.JoinRoomAsync(room));
        cluster.Opened.Add(member.Room);
        // The same challenge id in the rejoin message shows that the match continued rather than a
        // new one starting.
        Assert.Equal(cid, (await member.ExpectAsync(RoomMessages.ChallengeRejoin)).GetString(StartFields.ChallengeId));
    }
}
