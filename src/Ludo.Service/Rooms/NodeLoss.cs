using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;

namespace Ludo.Service.Rooms;

/// <summary>
/// Tells this node's game-room connections, and the game rooms active here, that a node of the cluster has died.
/// A room whose node died comes back only when something calls it; each connection asks its room at once then
/// (its renewal), so a room is taken up again on a surviving node within the death notice and its turn clock
/// runs on, even when the player on turn was on the dead node and does not come back. A room here that holds
/// connections of the dead node lets go of them (<see cref="Watch"/>).
/// </summary>
public sealed class NodeLoss
{
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<object, Action<IReadOnlyCollection<SiloAddress>>> _watchers = new();

    /// <summary>Completes when the next node is declared dead.</summary>
    public Task Next => Volatile.Read(ref _next).Task;

    /// <summary>Nodes newly declared dead.</summary>
    public void Raise(IReadOnlyCollection<SiloAddress> dead)
    {
        Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        foreach (var w in _watchers.Values) w(dead);
    }

    /// <summary>
    /// Calls <paramref name="onDead"/> with the nodes newly declared dead, on the membership's thread, until the
    /// result is disposed: it must only start work of its own (a grain calls itself), never touch a grain's state.
    /// </summary>
    public IDisposable Watch(Action<IReadOnlyCollection<SiloAddress>> onDead)
    {
        var key = new object();
        _watchers[key] = onDead;
        return new Unwatch(() => _watchers.TryRemove(key, out _));
    }

    private sealed class Unwatch(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }

    /// <summary>Watches the membership for nodes newly declared dead.</summary>
    public sealed class Watcher(IClusterMembershipService membership, NodeLoss loss) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken ct)
        {
            var dead = new HashSet<SiloAddress>();
            try
            {
                await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
                {
                    List<SiloAddress>? newlyDead = null;
                    foreach (var m in snapshot.Members.Values)
                        if (m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)) (newlyDead ??= []).Add(m.SiloAddress);
                    if (newlyDead != null) loss.Raise(newlyDead);
                }
            }
            catch (OperationCanceledException)
            {
                // the node stops
            }
        }
    }
}
