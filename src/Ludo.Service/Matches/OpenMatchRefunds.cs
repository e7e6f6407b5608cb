using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Matches;

/// <summary>
/// A match lives in its room's grain. When the process stopped with matches open, their pots were taken
/// and nobody would ever be paid: at start, every pot of a match that was still marked open and has no
/// prize is given back (ledger key refund:MATCH:ACCOUNT, so a second start gives nothing twice) and the
/// mark is cleared. Only for a service that is the one node holding its rooms.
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
        var refunded = 0;
        List<string> rooms;
        await using (var db = dbs.Create())
            rooms = await db.Profiles.Where(p => p.LastRoomId.StartsWith("Join:")).Select(p => p.LastRoomId).Distinct().ToListAsync(ct);
        foreach (var mark in rooms)
        {
            await using var db = dbs.Create();
            var prefix = "pot:" + mark["Join:".Length..] + "-";
            var pots = await db.Ledger.AsNoTracking()
                .Where(l => l.Reason == MatchStore.PotReason && l.IdempotencyKey != null && l.IdempotencyKey.StartsWith(prefix))
                .ToListAsync(ct);
            // The room's latest match is the one that was open (its number follows the room id).
            var latest = pots.Select(p => MatchOf(p.IdempotencyKey!)).OrderBy(m => Number(m)).LastOrDefault();
            await using var tx = await dbs.WriteAsync(db, ct);
            var given = new List<Data.LedgerEntry>();
            if (latest != null && !await db.Ledger.AnyAsync(l => l.IdempotencyKey != null && l.IdempotencyKey.StartsWith("prize:" + latest + ":"), ct))
            {
                foreach (var p in pots.Where(p => MatchOf(p.IdempotencyKey!) == latest))
                {
                    await WalletStore.CreditAsync(db, p.AccountId, (Currency)p.Currency, -p.Amount, RefundReason, RefundKey(latest, p.AccountId),
                        time.UtcNow.Ticks, ct);
                    given.Add(p);
                }
            }
            await db.Profiles.Where(p => p.LastRoomId == mark).ExecuteUpdateAsync(s => s.SetProperty(p => p.LastRoomId, ""), ct);
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
            {
                continue; // given back already
            }
            await tx.CommitAsync(ct);
            refunded += given.Count;
            if (log != null)
                foreach (var p in given) MatchLog.Refunded(log, latest!, mark["Join:".Length..], -p.Amount, (Currency)p.Currency, p.AccountId);
        }
        return refunded;
    }

    // "pot:ROOM-N:ACCOUNT" → "ROOM-N"
    private static string MatchOf(string key) => key["pot:".Length..key.LastIndexOf(':')];

    private static long Number(string matchId) => long.TryParse(matchId[(matchId.LastIndexOf('-') + 1)..], out var n) ? n : -1;
}
