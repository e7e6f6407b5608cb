using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Matches;

/// <summary>
/// A match lives in its room's grain. When the process stopped with matches open, their pots were taken
/// and nobody would ever be paid: at start, every pot row of the ledger whose match has no prize row and
/// whose player has no refund row is given back (ledger key refund:MATCH:ACCOUNT, so a second start gives
/// nothing twice), and the profiles' open-match marks are cleared. The ledger alone decides: a player may
/// have held several game connections, and a mark names one room only. Only for a service that is the one
/// node holding its rooms.
/// </summary>
public static class OpenMatchRefunds
{
    public const string RefundReason = "refund";

    /// <summary>Runs the refunds when the service starts (not for an operator command, which never starts the host).</summary>
    public sealed class AtStart(ILudoDb dbs, ServiceClock time, ILogger<AtStart> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            var n = await RunAsync(dbs, time, ct, log);
            if (n > 0) log.LogWarning("Gave back {Count} pots of matches left open when the service last stopped", n);
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }

    public static string RefundKey(string matchId, long accountId) => $"refund:{matchId}:{accountId}";

    /// <summary>Gives back the pots of every match left open; how many players got theirs back.</summary>
    public static async Task<int> RunAsync(ILudoDb dbs, ServiceClock time, CancellationToken ct = default, ILogger? log = null)
    {
        var open = await OpenPotsAsync(dbs, ct);
        var refunded = 0;
        foreach (var (matchId, pots) in open)
        {
            await using var db = dbs.Create();
            await using var tx = await dbs.WriteAsync(db, ct);
            foreach (var p in pots)
                await WalletStore.CreditAsync(db, p.AccountId, p.Currency, p.Amount, RefundReason, RefundKey(matchId, p.AccountId), time.UtcNow.Ticks, ct);
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
            {
                continue; // given back already, by a start running beside this one
            }
            await tx.CommitAsync(ct);
            refunded += pots.Count;
            if (log != null)
                foreach (var p in pots) MatchLog.Refunded(log, matchId, RoomOf(matchId), p.Amount, p.Currency, p.AccountId);
        }
        // Every room of a single node is gone with its process, so no mark names a room that is still open.
        await using (var db = dbs.Create())
        {
            await using var tx = await dbs.WriteAsync(db, ct);
            await db.Profiles.Where(p => p.LastRoomId.StartsWith("Join:")).ExecuteUpdateAsync(s => s.SetProperty(p => p.LastRoomId, ""), ct);
            await tx.CommitAsync(ct);
        }
        return refunded;
    }

    /// <summary>One player's pot still owed back: what was taken, as a positive amount.</summary>
    public readonly record struct OpenPot(long AccountId, Currency Currency, long Amount);

    /// <summary>
    /// The pots of matches that have neither a prize row (any winner's: prizes are paid all together) nor,
    /// for that player, a refund row. The match rows are read once in ledger order, keys only, keeping just
    /// the matches still open at that point: a match's prizes and refunds are always written after its pots.
    /// </summary>
    public static async Task<Dictionary<string, List<OpenPot>>> OpenPotsAsync(ILudoDb dbs, CancellationToken ct = default)
    {
        var open = new Dictionary<string, List<OpenPot>>(StringComparer.Ordinal);
        await using var db = dbs.Create();
        var rows = db.Ledger.AsNoTracking()
            .Where(l => l.IdempotencyKey != null && (l.Reason == MatchStore.PotReason || l.Reason == MatchStore.PrizeReason || l.Reason == RefundReason))
            .OrderBy(l => l.Id)
            .Select(l => new { l.Reason, Key = l.IdempotencyKey!, l.AccountId, l.Currency, l.Amount })
            .AsAsyncEnumerable();
        await foreach (var r in rows.WithCancellation(ct))
        {
            if (MatchOf(r.Key) is not { } match) continue;
            if (r.Reason == MatchStore.PotReason)
            {
                if (r.Amount >= 0) continue;
                if (!open.TryGetValue(match, out var pots)) open[match] = pots = [];
                pots.Add(new OpenPot(r.AccountId, (Currency)r.Currency, -r.Amount));
            }
            else if (r.Reason == MatchStore.PrizeReason)
            {
                open.Remove(match);
            }
            else if (open.TryGetValue(match, out var pots))
            {
                pots.RemoveAll(p => p.AccountId == r.AccountId);
                if (pots.Count == 0) open.Remove(match);
            }
        }
        return open;
    }

    // "pot:ROOM-N:ACCOUNT" (or prize:, refund:) → "ROOM-N"
    private static string? MatchOf(string key)
    {
        var (first, last) = (key.IndexOf(':', StringComparison.Ordinal), key.LastIndexOf(':'));
        return first > 0 && last > first + 1 ? key[(first + 1)..last] : null;
    }

    // "ROOM-N" → "ROOM"
    private static string RoomOf(string matchId) => matchId.LastIndexOf('-') is > 0 and var dash ? matchId[..dash] : matchId;
}
