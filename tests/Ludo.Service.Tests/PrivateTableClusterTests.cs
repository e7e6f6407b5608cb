/*
 * Seats a host on node A and a guest on node B at one private table. The code made on A has to be
 * found from B, and the seats, the start and a chat line then have to cross between the nodes.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using static Ludo.Service.Tests.Support.TableSeats;

namespace Ludo.Service.Tests;

/// <summary>A private table across a cluster: opened on one node, joined by its code on the other.</summary>
public sealed class PrivateTableClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [ClusterFact]
    public async Task A_table_opened_on_one_node_is_joined_by_code_on_the_other_and_plays()
    {
        var (host, code) = await CreateAsync(await cluster.A.NewPlayerAsync(displayName: "Ana"), Kind("Duel", "Free"));
        var guest = await JoinAsync(await cluster.B.NewPlayerAsync(displayName: "Bo"), code);
        // Both rooms are handed to the fixture's list instead of being disposed here.
        cluster.Opened.AddRange([host.Room, guest.Room]);
        var seen = await StateAsync(guest, s => s.seats.Count == 2);
        // Read by the guest, so the host's name and id have reached B.
        Assert.Equal(("Ana", "Bo", host.NetId), (seen.seats[0].displayName, seen.seats[1].displayName, seen.host));

        var start = await StartAsync(host, guest);
        guest.Send(RoomMessages.Chat, start.GetString(StartFields.ChallengeId), "hello from B");
        Assert.Equal("hello from B", (await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));
    }
}
