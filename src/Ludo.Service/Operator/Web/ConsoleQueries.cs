/*
 * Gathers the figures and rows the console pages show, almost entirely from the database. Each
 * database method creates its own context and disposes it before returning, so no query state is
 * shared between calls, and no method saves changes. Matches are recovered from ledger idempotency
 * keys: MatchOf cuts the match id out of a key, and the overview, a player's match list and the
 * single-match view all depend on it. Dice logs are the exception, as they come from the room's
 * grain.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Ludo.Service.Matches;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator.Web;

/// <summary>
/// What the pages read. Matches are found through the ledger (every online match takes its pots under the key
/// pot:MATCH:ACCOUNT), so the figures hold for every node of a cluster, not this one alone.
/// </summary>
public sealed class ConsoleQueries(ILudoDb dbs, ServiceClock clock, IGrainFactory grains)
{
    public sealed record Overview(int MatchesInPlay, int[] MatchesByHour, DateTime FirstHour, Dictionary<Currency, long> PotsToday,
        Dictionary<Currency, long> PrizesToday, int PendingKyc, int PendingPayouts);

    public sealed record PlayerRow(long Id, string UserName, string NetId, string DisplayName, int IapState, bool Suspended);

    public sealed record LedgerRow(long Id, Currency Currency, long Amount, long BalanceAfter, string Reason, string Key, long Ticks);

    public sealed record MatchLine(long AccountId, string UserName, Currency Currency, long Amount, string Reason, long Ticks);

    public async Task<Overview> OverviewAsync(CancellationToken ct = default)
    {
        var now = clock.UtcNow;
        // The window is 24 clock hours including the current one: at 14:20 UTC it starts at 15:00
        // the day before, so slot 0 is 15:00 and slot 23 is 14:00 today.
        var firstHour = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, DateTimeKind.Utc).AddHours(-23);
        var today = now.Date.Ticks;
        await using var db = dbs.Create();
        // Players in the same room share a LastRoomId, so Distinct counts the room once however
        // many profiles point at it.
        var inPlay = await db.Profiles.Where(p => p.LastRoomId.StartsWith("Join:")).Select(p => p.LastRoomId).Distinct().CountAsync(ct);
        var pots = await db.Ledger.AsNoTracking().Where(l => l.Reason == MatchStore.PotReason && l.CreatedTicks >= firstHour.Ticks)
            .Select(l => new { l.IdempotencyKey, l.CreatedTicks }).ToListAsync(ct);
        var byHour = new int[24];
        // A match has one pot entry per account, so entries are grouped by match id and the
        // earliest one decides the hour.
        foreach (var m in pots.GroupBy(p => MatchOf(p.IdempotencyKey)))
        {
            var hour = (int)((m.Min(x => x.CreatedTicks) - firstHour.Ticks) / TimeSpan.TicksPerHour);
            // Entries can be stamped after the hour that was current when now was read, which
            // would give slot 24; the range test keeps them out of the array.
            if (hour is >= 0 and < 24) byHour[hour]++;
        }
        var sums = await db.Ledger.AsNoTracking()
            .Where(l => (l.Reason == MatchStore.PotReason || l.Reason == MatchStore.PrizeReason) && l.CreatedTicks >= today)
            .GroupBy(l => new { l.Reason, l.Currency }).Select(g => new { g.Key.Reason, g.Key.Currency, Sum = g.Sum(x => x.Amount) }).ToListAsync(ct);
        var kyc = (int)IapStates.Kyc;
        var pendingKyc = await db.Accounts.CountAsync(a => a.IapState == kyc, ct);
        // The left join keeps payouts that have no review yet. Those count as pending together
        // with the ones awaiting a second decision, and any other review state drops out.
        var pendingPayouts = await (from p in db.PendingPayouts
                                    join r in db.PayoutReviews on p.Id equals r.PayoutId into rs
                                    from r in rs.DefaultIfEmpty()
                                    where r == null || r.State == PayoutDesk.AwaitingSecond
                                    select p.Id).CountAsync(ct);
        // Starts from the enum, not from the rows, so a currency without entries today shows 0
        // instead of being absent. The sign of -1 turns pots, which the ledger books as negative
        // amounts, into positive figures.
        Dictionary<Currency, long> Of(string reason, int sign) => Enum.GetValues<Currency>()
            .ToDictionary(c => c, c => sign * sums.Where(x => x.Reason == reason && x.Currency == (int)c).Sum(x => x.Sum));
        return new Overview(inPlay, byHour, firstHour, Of(MatchStore.PotReason, -1), Of(MatchStore.PrizeReason, 1), pendingKyc, pendingPayouts);
    }

    /// <summary>The match id of a pot or prize key (pot:MATCH:ACCOUNT); match ids may hold ':' of their own.</summary>
    public static string MatchOf(string? key)
    {
        // For "pot:a:b:7" the first colon is at 3 and the last at 7, which gives "a:b". A null
        // key, or one with fewer than two colons such as "pot:7", gives an empty string, and
        // callers treat that as no match.
        if (key == null) return "";
        var first = key.IndexOf(':', StringComparison.Ordinal);
        var last = key.LastIndexOf(':');
        return first < 0 || last <= first ? "" : key[(first + 1)..last];
    }

    public async Task<List<PlayerRow>> SearchAsync(string q, CancellationToken ct = default)
    {
        q = q.Trim();
        await using var db = dbs.Create();
        // The left join keeps accounts without a profile in the result, with an empty display
        // name.
        var rows = from a in db.Accounts.AsNoTracking()
                   join p in db.Profiles.AsNoTracking() on a.Id equals p.AccountId into ps
                   from p in ps.DefaultIfEmpty()
                   select new { a, Name = p == null ? "" : p.DisplayName };
        if (q.Length > 0)
        {
            // Text that is not a number becomes -1, so the id comparison finds nothing while the
            // others still apply. Id, user name and NetId must match in full; only the display
            // name matches on a part. An empty search skips the filter and lists the 50 newest
            // accounts.
            var id = long.TryParse(q, out var n) ? n : -1;
            rows = rows.Where(x => x.a.Id == id || x.a.UserName == q || x.a.NetId == q || x.Name.Contains(q));
        }
        var list = await rows.OrderByDescending(x => x.a.CreatedTicks).Take(50).ToListAsync(ct);
        var ids = list.Select(x => x.a.Id).ToList();
        // One query fetches the suspensions of all listed accounts, at most 50 ids, instead of one
        // query per row.
        var suspended = await db.Suspensions.AsNoTracking().Where(s => ids.Contains(s.AccountId)).Select(s => s.AccountId).ToListAsync(ct);
        return list.Select(x => new PlayerRow(x.a.Id, x.a.UserName, x.a.NetId, x.Name, x.a.IapState, suspended.Contains(x.a.Id))).ToList();
    }

    public async Task<PlayerRow?> PlayerAsync(long id, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var a = await db.Accounts.AsNoTracking().SingleOrDefaultAsync(x => x.Id == id, ct);
        // Null means there is no such account; an account that merely lacks a profile still gets a
        // row, with an empty name.
        if (a == null) return null;
        var name = await db.Profiles.Where(p => p.AccountId == id).Select(p => p.DisplayName).SingleOrDefaultAsync(ct) ?? "";
        return new PlayerRow(a.Id, a.UserName, a.NetId, name, a.IapState, await db.Suspensions.AnyAsync(s => s.AccountId == id, ct));
    }

    public async Task<Suspension?> SuspensionAsync(long id, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        return await db.Suspensions.AsNoTracking().SingleOrDefaultAsync(s => s.AccountId == id, ct);
    }

    public async Task<Dictionary<Currency, long>> BalancesAsync(long id, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var w = await db.Wallets.AsNoTracking().Where(x => x.AccountId == id).ToListAsync(ct);
        // Every currency gets an entry, so callers can index the result without checking; one
        // without a wallet reads 0.
        return Enum.GetValues<Currency>().ToDictionary(c => c, c => w.Where(x => x.Currency == (int)c).Sum(x => x.Balance));
    }

    /// <summary>
    /// Pages count from 0. More tells whether a further page exists.
    /// </summary>
    public async Task<(List<LedgerRow> Rows, bool More)> LedgerAsync(long id, int page, int size = 25, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        // Fetches one row beyond the page to learn whether more follow, without a count query:
        // page 2 of size 25 skips 50 and takes 26, and the 26th is never returned.
        var rows = await db.Ledger.AsNoTracking().Where(l => l.AccountId == id).OrderByDescending(l => l.Id)
            .Skip(page * size).Take(size + 1).ToListAsync(ct);
        return (rows.Take(size).Select(l => new LedgerRow(l.Id, (Currency)l.Currency, l.Amount, l.BalanceAfter, l.Reason, l.IdempotencyKey ?? "", l.CreatedTicks)).ToList(),
            rows.Count > size);
    }

    /// <summary>The last matches the account put a pot into, newest first.</summary>
    public async Task<List<string>> MatchesOfAsync(long id, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var keys = await db.Ledger.AsNoTracking().Where(l => l.AccountId == id && l.Reason == MatchStore.PotReason)
            .OrderByDescending(l => l.Id).Take(30).Select(l => l.IdempotencyKey).ToListAsync(ct);
        // Runs in memory, since MatchOf is plain C# that the database cannot execute. The 30 taken
        // above are ledger entries, so the list can be shorter once unreadable keys and repeats
        // are removed.
        return keys.Select(MatchOf).Where(m => m.Length > 0).Distinct().ToList();
    }

    /// <summary>
    /// A null accountId returns the actions on all accounts. AuditPage compares its row count with
    /// the default size, so the two must change together.
    /// </summary>
    public async Task<List<AuditEntry>> AuditAsync(long? accountId, int page, int size = 50, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var q = db.Audit.AsNoTracking();
        if (accountId != null) q = q.Where(a => a.AccountId == accountId);
        return await q.OrderByDescending(a => a.Id).Skip(page * size).Take(size).ToListAsync(ct);
    }

    /// <summary>The pots and prizes of one match, with the players' user names.</summary>
    public async Task<List<MatchLine>> MatchAsync(string matchId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        // Building the keys for account 0 and cutting the final "0" leaves a prefix such as
        // "pot:MATCH:", which fits the match's keys for any account and keeps the key format in
        // MatchStore. Because match ids may contain colons, the prefix for "a" also fits a key of
        // match "a:b", so the rows are filtered again after the query.
        string pot = MatchStore.PotKey(matchId, 0)[..^1], prize = MatchStore.PrizeKey(matchId, 0)[..^1];
        var rows = await (from l in db.Ledger.AsNoTracking()
                          where l.IdempotencyKey != null && (l.IdempotencyKey.StartsWith(pot) || l.IdempotencyKey.StartsWith(prize)
                                                             || l.IdempotencyKey.StartsWith("refund:" + matchId + ":"))
                          join a in db.Accounts.AsNoTracking() on l.AccountId equals a.Id
                          orderby l.Id
                          select new { l, a.UserName }).ToListAsync(ct);
        // a prefix also matches a longer match id (room-1 and room-12): keep the keys of this match only
        return rows.Where(r => MatchOf(r.l.IdempotencyKey) == matchId)
            .Select(r => new MatchLine(r.l.AccountId, r.UserName, (Currency)r.l.Currency, r.l.Amount, r.l.Reason, r.l.CreatedTicks)).ToList();
    }

    /// <summary>The dice log of an ended match, while its room keeps it; null otherwise.</summary>
    public async Task<DiceLogBody?> DiceLogAsync(string matchId)
    {
        // The room id is everything before the last dash, so "a-b-12" asks room "a-b". An id with
        // no dash, or with its only dash in front, names no room and gives null without a grain
        // call.
        var dash = matchId.LastIndexOf('-');
        if (dash <= 0) return null;
        var json = await grains.GetGrain<IGameRoomGrain>(matchId[..dash]).DiceLog(matchId);
        return json == null ? null : RoomJson.Read(json, RoomJson.Default.DiceLogBody);
    }
}
