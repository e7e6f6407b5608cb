using Ludo.Service.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

// Connections held by nodes the membership has declared dead.
public sealed partial class GameRoomGrain
{
    // The nodes of the room's connections, read by the node-loss watcher off the grain's thread; and the watch.
    private volatile SiloAddress[] _connectionNodes = [];
    private IDisposable? _nodeWatch;

    private bool IsOnDeadNode(Member m) => m.Node is { } node && ObserverNodes.IsDead(membership.CurrentSnapshot, node);

    private List<Member>? DeadConnections()
    {
        List<Member>? dead = null;
        ClusterMembershipSnapshot? view = null;
        foreach (var m in _members)
            if (m.Observer != null && m.Node is { } node && ObserverNodes.IsDead(view ??= membership.CurrentSnapshot, node))
                (dead ??= []).Add(m);
        return dead;
    }

    // A connection whose node is dead is gone as one that left is: nothing more is pushed to it (Orleans would
    // try each push again and again), a seat in a search is freed, and a player of a match may join again by id.
    private void LetGoOfDeadNodes()
    {
        if (DeadConnections() is not { } dead) return;
        foreach (var m in dead)
        {
            log.LogInformation("Room {RoomId} let go of the connection of account {AccountId}: its node {Node} is dead", RoomId, m.Info.AccountId, m.Node);
            // that node's connection never says it closed
            Directory.Disconnected(RoomId).Ignore();
            Gone(m);
        }
    }

    private void NoteConnectionNodes()
    {
        var known = _connectionNodes;
        var same = true;
        var count = 0;
        foreach (var m in _members)
        {
            if (m.Node == null) continue;
            if (count >= known.Length || !known[count].Equals(m.Node)) same = false;
            count++;
        }
        if (same && count == known.Length) return;
        _connectionNodes = _members.Where(m => m.Node != null).Select(m => m.Node!).ToArray();
    }
}
