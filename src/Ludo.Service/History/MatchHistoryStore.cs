/*
 * Stores an ended match as one match row plus one row per seat, and reads it back for one account.
 * Add only queues rows on the caller's context, while each read opens a context of its own. Both
 * reads start from the account's player rows and join the match to them, so a match the account
 * has no seat in cannot come back; Body then shapes the row for the client.
 */
using System.Text.Json;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Rules.Match;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.History;

/// <summary>
/// The players' history of ended online matches: an account's own matches of the last <see cref="KeptDays"/> days,
/// newest first, and the turn log of one it played in. Another account's match answers as an unknown one does.
/// </summary>
public sealed class MatchHistoryStore(ILudoDb dbs, ServiceClock time)
{
    public const int KeptDays = 90;
    public const int MaxPageSize = 50;

    private static readonly ServiceError NotFound = new(ErrorCode.RoomNotFound, "There is no such match in your history.");

    /// <summary>Adds the match and its players to <paramref name="db"/>; saved by the caller's transaction (the payouts').</summary>
    internal static void Add(LudoDbContext db, MatchHistoryEntry e)
    {
        var seats = e.Seats.Select(s => new HistorySeatBody(s.NetId, s.Name, s.PictureId, s.BoardSkin, s.Place, s.Prize)).ToList();
        db.MatchHistory.Add(new MatchHistoryRow
        {
            MatchId = e.MatchId,
            EndedTicks = e.EndedTicks,
            GameCode = e.GameCode,
            GameType = e.GameType,
            Quick = e.Quick,
            Currency = e.Currency,
            Pot = e.Pot,
            Seats = JsonSerializer.Serialize(seats, ProtocolJson.Default.ListHistorySeatBody),
            Turns = e.Turns,
            Commitment = e.Commitment,
            Seed = e.Seed,
        });
        // EndedTicks is repeated here so the list can filter and sort on the player rows.
        // PlayerIndex is the position in e.Seats, the same order as the serialized seats, so it
        // later points at the reader's own seat.
        for (var i = 0; i < e.Seats.Count; i++)
            db.MatchHistoryPlayers.Add(new MatchHistoryPlayer { MatchId = e.MatchId, AccountId = e.Seats[i].AccountId, PlayerIndex = i, EndedTicks = e.EndedTicks });
    }

    public async Task<Outcome<HistoryListResponse>> ListAsync(long accountId, HistoryListRequest? req, CancellationToken ct = default)
    {
        // A null request fails this pattern too. The bounds keep Page * PageSize at 100,000 × 50 =
        // 5,000,000 at most, well inside an int.
        if (req is not { Page: >= 0 and <= 100_000, PageSize: >= 1 and <= MaxPageSize })
            return Outcome<HistoryListResponse>.Fail(ErrorCode.InvalidArguments, $"A page is from 0 and holds 1 to {MaxPageSize} matches.");
        var since = time.UtcNow.AddDays(-KeptDays).Ticks;
        await using var db = dbs.Create();
        // MatchId breaks ties between equal end times, which keeps the page order stable. One row
        // beyond the page is fetched to learn whether more follow: with PageSize 20, 21 rows mean
        // yes, and only 20 are sent.
        var rows = await (from p in db.MatchHistoryPlayers.AsNoTracking()
                          where p.AccountId == accountId && p.EndedTicks >= since
                          orderby p.EndedTicks descending, p.MatchId descending
                          join m in db.MatchHistory.AsNoTracking() on p.MatchId equals m.MatchId
                          select new { m, p.PlayerIndex })
            .Skip(req.Page * req.PageSize).Take(req.PageSize + 1).ToListAsync(ct);
        var matches = rows.Take(req.PageSize).Select(r => Body(r.m, r.PlayerIndex)).ToList();
        return Outcome<HistoryListResponse>.Success(new HistoryListResponse(matches, rows.Count > req.PageSize));
    }

    public async Task<Outcome<MatchLogBody>> LogAsync(long accountId, MatchLogRequest? req, CancellationToken ct = default)
    {
        if (req is not { MatchId: { Length: > 0 and <= 128 } id }) return NotFound;
        await using var db = dbs.Create();
        // SingleOrDefaultAsync throws on a second row, so an account may hold only one seat in a
        // match.
        var row = await (from p in db.MatchHistoryPlayers.AsNoTracking()
                         where p.AccountId == accountId && p.MatchId == id
                         join m in db.MatchHistory.AsNoTracking() on p.MatchId equals m.MatchId
                         select new { m, p.PlayerIndex }).SingleOrDefaultAsync(ct);
        if (row == null) return NotFound;
        return Outcome<MatchLogBody>.Success(new MatchLogBody(Body(row.m, row.PlayerIndex), CommandLog.ToRows(CommandLog.FromBytes(row.m.Turns) ?? []), row.m.Commitment, row.m.Seed));
    }

    /// <summary>
    /// Cash goes out as 2 and any other stored currency as 1.
    /// </summary>
    private static HistoryMatchBody Body(MatchHistoryRow m, int you) =>
        new(m.MatchId, m.EndedTicks, m.GameCode, m.GameType, m.Quick, m.Currency == (int)Wallets.Currency.Cash ? 2 : 1, m.Pot,
            JsonSerializer.Deserialize(m.Seats, ProtocolJson.Default.ListHistorySeatBody) ?? [], you);
}
