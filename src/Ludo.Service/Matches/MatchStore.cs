using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Matches;

/// <summary>A member of a game room as the other players see them.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.RoomMember")]
public sealed record RoomMember(
    [property: Id(0)] long AccountId,
    [property: Id(1)] string NetId,
    [property: Id(2)] string DisplayName,
    [property: Id(3)] string PictureId,
    [property: Id(4)] string DiceSkin,
    [property: Id(5)] string BoardSkin,
    [property: Id(6)] int MatchPlayed,
    [property: Id(7)] int MatchWon)
{
    /// <summary>A computer seat of a free table; no account has a negative id.</summary>
    public bool IsComputer => AccountId < 0;

    public MatchPlayer ToJson() => new(NetId, DisplayName, PictureId, DiceSkin, BoardSkin, MatchPlayed, MatchWon, IsComputer);
}

/// <summary>One player's result at the end of a match: the prize (0 for none) and whether they won.</summary>
public readonly record struct MatchPayout(long AccountId, long Prize, bool Won);

/// <summary>The account database as the game rooms use it: members' profiles, pots, prizes and the open-match mark.</summary>
public sealed class MatchStore(ILudoDb dbs, ServiceClock time, ILogger<MatchStore> log)
{
    public const string PotReason = "pot";
    public const string PrizeReason = "prize";

    public static string PotKey(string matchId, long accountId) => $"pot:{matchId}:{accountId}";

    public static string PrizeKey(string matchId, long accountId) => $"prize:{matchId}:{accountId}";

    /// <summary>The profile's "m_lastRoomId" while a match of the room is open.</summary>
    public static string OpenMark(string roomId) => "Join:" + roomId;

    /// <summary>The member's public record; an account without a profile plays as "Player".</summary>
    public async Task<RoomMember?> LoadMemberAsync(long accountId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var row = await (from a in db.Accounts.AsNoTracking()
                         where a.Id == accountId
                         join pr in db.Profiles.AsNoTracking() on a.Id equals pr.AccountId into prs
                         from pr in prs.DefaultIfEmpty()
                         select new { a.NetId, Profile = pr }).SingleOrDefaultAsync(ct);
        if (row == null) return null;
        var p = row.Profile;
        return p == null
            ? new RoomMember(accountId, row.NetId, "Player", "", "", "", 0, 0)
            : new RoomMember(accountId, row.NetId, p.DisplayName, p.PictureId, p.DiceSkin, p.BoardSkin, p.MatchPlayed, p.MatchWon);
    }

    /// <summary>Why a player's pot was not taken: too little in the wallet, or a paid match of theirs is open in another room.</summary>
    public readonly record struct PotRefusal(long AccountId, bool OtherMatchOpen);

    public const string OtherMatchOpenText = "You are playing a match with a pot already. Finish it before you start another.";

    /// <summary>
    /// Takes the pot from every player in one transaction and marks their open match: all or nothing.
    /// Null when all paid; else the first player who could not, and nobody has been charged. A player whose
    /// profile marks an open match of another room is refused: one open paid match per player, so that a
    /// crash leaves each player one pot to give back.
    /// </summary>
    public async Task<PotRefusal?> TakePotsAsync(string roomId, string matchId, IReadOnlyList<long> accounts, Currency currency, long pot,
        CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var now = time.UtcNow.Ticks;
        var mark = OpenMark(roomId);
        var ids = accounts.ToList();
        // The mark first, as one conditional update: of two rooms starting at once for one player, the second
        // waits for the first's row lock and then finds the mark taken (the transaction is undone on return).
        await db.Profiles.Where(p => ids.Contains(p.AccountId) && (!p.LastRoomId.StartsWith("Join:") || p.LastRoomId == mark))
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.LastRoomId, mark), ct);
        var elsewhere = await db.Profiles.Where(p => ids.Contains(p.AccountId) && p.LastRoomId.StartsWith("Join:") && p.LastRoomId != mark)
            .Select(p => (long?)p.AccountId).FirstOrDefaultAsync(ct);
        if (elsewhere is { } busy) return new PotRefusal(busy, true);
        foreach (var a in accounts)
        {
            if (await WalletStore.TryDebitAsync(db, a, currency, pot, PotReason, PotKey(matchId, a), now, ct) == null)
                return new PotRefusal(a, false); // the transaction is disposed uncommitted: every debit so far is undone
        }
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        foreach (var a in accounts) MatchLog.PotTaken(log, matchId, roomId, pot, currency, a);
        return null;
    }

    /// <summary>The room whose paid match the player's profile marks as open, or null.</summary>
    public async Task<string?> OpenMatchRoomAsync(long accountId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var mark = await db.Profiles.Where(p => p.AccountId == accountId).Select(p => p.LastRoomId).SingleOrDefaultAsync(ct);
        return mark != null && mark.StartsWith("Join:", StringComparison.Ordinal) ? mark["Join:".Length..] : null;
    }

    /// <summary>Clears the player's open-match mark if it still names <paramref name="roomId"/> (a room that no longer plays them).</summary>
    public async Task ClearOpenMarkAsync(long accountId, string roomId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var mark = OpenMark(roomId);
        await db.Profiles.Where(p => p.AccountId == accountId && p.LastRoomId == mark).ExecuteUpdateAsync(s => s.SetProperty(p => p.LastRoomId, ""), ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>How many players' pots of the match the ledger holds (they are taken all together or not at all).</summary>
    public async Task<int> PotsTakenAsync(string matchId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var prefix = "pot:" + matchId + ":";
        return await db.Ledger.CountAsync(l => l.Reason == PotReason && l.IdempotencyKey != null && l.IdempotencyKey.StartsWith(prefix), ct);
    }

    /// <summary>
    /// Pays the prizes, counts the match played (and won), clears the open-match mark and keeps the match's
    /// history with its turn log, in one transaction. A second call for the same match finds its prize rows and
    /// changes nothing; false then.
    /// </summary>
    public async Task<bool> PayAsync(string roomId, string matchId, IReadOnlyList<MatchPayout> payouts, Currency currency,
        History.MatchHistoryEntry? history = null, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var keys = payouts.Select(p => PrizeKey(matchId, p.AccountId)).ToList();
        if (await db.Ledger.AnyAsync(l => l.IdempotencyKey != null && keys.Contains(l.IdempotencyKey), ct)) return false;
        await using var tx = await dbs.WriteAsync(db, ct);
        var now = time.UtcNow.Ticks;
        var mark = OpenMark(roomId);
        foreach (var p in payouts)
        {
            if (p.Prize > 0)
                await WalletStore.CreditAsync(db, p.AccountId, currency, p.Prize, PrizeReason, PrizeKey(matchId, p.AccountId), now, ct);
            var won = p.Won ? 1 : 0;
            await db.Profiles.Where(x => x.AccountId == p.AccountId).ExecuteUpdateAsync(s => s
                .SetProperty(x => x.MatchPlayed, x => x.MatchPlayed + 1)
                .SetProperty(x => x.MatchWon, x => x.MatchWon + won)
                .SetProperty(x => x.LastRoomId, x => x.LastRoomId == mark ? "" : x.LastRoomId), ct);
        }
        if (history != null) History.MatchHistoryStore.Add(db, history);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            return false; // paid by another activation a moment ago; the transaction is undone
        }
        await tx.CommitAsync(ct);
        foreach (var p in payouts.Where(p => p.Prize > 0)) MatchLog.PrizePaid(log, matchId, roomId, p.Prize, currency, p.AccountId);
        return true;
    }
}
