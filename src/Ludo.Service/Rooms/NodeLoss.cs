using Microsoft.Extensions.Hosting;

namespace Ludo.Service.Rooms;

/// <summary>
/// Tells this node's game-room connections that a node of the cluster has died. A room whose node died comes
/// back only when something calls it; each connection asks its room at once then (its renewal), so a room
/// is taken up again on a surviving node within the death notice and its turn clock runs on, even when the
/// player on turn was on the dead node and does not come back.
/// </summary>
public sealed class NodeLoss
{
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the next node is declared dead.</summary>
    public Task Next => Volatile.Read(ref _next).Task;

    public void Raise() => Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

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
                    var newlyDead = false;
                    foreach (var m in snapshot.Members.Values)
                        if (m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)) newlyDead = true;
                    if (newlyDead) loss.Raise();
                }
            }
            catch (OperationCanceledException)
            {
                // the node stops
            }
        }
    }
}
