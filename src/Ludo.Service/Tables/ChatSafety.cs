using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tables;

/// <summary>One chat line as a report keeps it.</summary>
public sealed record ChatLineJson(string netId, string name, string text, long ticks);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(List<ChatLineJson>))]
internal sealed partial class SafetyJson : JsonSerializerContext;

/// <summary>
/// Blocks and reports, kept on the accounts: the lobby's block-list requests, the game rooms' question of who
/// must not get a line, the search's question of who must not sit together, and the reports operators read.
/// </summary>
public sealed class ChatSafety(ILudoDb dbs, ServiceClock clock)
{
    public const string NoSuchPlayerText = "There is no such player.";
    public const string SelfText = "You cannot block yourself.";
    public const string AlreadyReportedText = "You have already reported a player in this match.";

    /// <summary>The most players one account keeps blocked.</summary>
    public const int MaxBlocked = 500;

    /// <summary>The lobby's "PL_BLOCK", "PL_UNBLOCK" and "PL_BLOCKED".</summary>
    public async Task<Message> HandleLobbyAsync(long accountId, string type, string[] f, CancellationToken ct = default)
    {
        if (type == TableMessages.Blocked)
            return Message.Create(type, RoomJson.Write(new BlockedListJson(await BlockedAsync(accountId, ct)), TableJson.Default.BlockedListJson));
        if (f.Length < 1) return Lobby.LobbyService.Fail(type, "The request is missing its details.");
        var refusal = type == TableMessages.Block ? await BlockAsync(accountId, f[0], ct) : await UnblockAsync(accountId, f[0], ct);
        return refusal == null ? Message.Create(type, f[0]) : Lobby.LobbyService.Fail(type, refusal);
    }

    /// <summary>Null when blocked (or blocked already), else the refusal.</summary>
    public async Task<string?> BlockAsync(long accountId, string netId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var target = await IdOfAsync(db, netId, ct);
        if (target == null) return NoSuchPlayerText;
        if (target == accountId) return SelfText;
        if (await db.Blocks.AnyAsync(b => b.BlockerId == accountId && b.BlockedId == target, ct)) return null;
        if (await db.Blocks.CountAsync(b => b.BlockerId == accountId, ct) >= MaxBlocked)
            return "You have blocked " + MaxBlocked + " players; unblock one first.";
        await using var tx = await dbs.WriteAsync(db, ct);
        db.Blocks.Add(new Block { BlockerId = accountId, BlockedId = target.Value, CreatedTicks = clock.UtcNow.Ticks });
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            // blocked by another request a moment ago
        }
        return null;
    }

    public async Task<string?> UnblockAsync(long accountId, string netId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var target = await IdOfAsync(db, netId, ct);
        if (target == null) return NoSuchPlayerText;
        await using var tx = await dbs.WriteAsync(db, ct);
        await db.Blocks.Where(b => b.BlockerId == accountId && b.BlockedId == target).ExecuteDeleteAsync(ct);
        await tx.CommitAsync(ct);
        return null;
    }

    /// <summary>The account's blocked players with the names they go by now, oldest block first.</summary>
    public async Task<List<BlockedPlayerJson>> BlockedAsync(long accountId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var rows = await (from b in db.Blocks.AsNoTracking()
                          where b.BlockerId == accountId
                          join a in db.Accounts.AsNoTracking() on b.BlockedId equals a.Id
                          join p in db.Profiles.AsNoTracking() on a.Id equals p.AccountId into ps
                          from p in ps.DefaultIfEmpty()
                          orderby b.CreatedTicks
                          select new { a.NetId, Name = p == null ? "Player" : p.DisplayName }).ToListAsync(ct);
        return rows.Select(r => new BlockedPlayerJson(r.NetId, r.Name)).ToList();
    }

    /// <summary>Which of <paramref name="recipients"/> have blocked <paramref name="senderId"/>: they do not get the sender's lines.</summary>
    public async Task<HashSet<long>> BlockersAmongAsync(long senderId, IReadOnlyCollection<long> recipients, CancellationToken ct = default)
    {
        if (recipients.Count == 0) return [];
        var ids = recipients.ToList();
        await using var db = dbs.Create();
        return (await db.Blocks.AsNoTracking().Where(b => b.BlockedId == senderId && ids.Contains(b.BlockerId)).Select(b => b.BlockerId).ToListAsync(ct)).ToHashSet();
    }

    /// <summary>The accounts a search must not seat with <paramref name="accountId"/>: those it blocked and those that blocked it.</summary>
    public async Task<long[]> ApartFromAsync(long accountId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        return await db.Blocks.AsNoTracking().Where(b => b.BlockerId == accountId || b.BlockedId == accountId)
            .Select(b => b.BlockerId == accountId ? b.BlockedId : b.BlockerId).Distinct().ToArrayAsync(ct);
    }

    /// <summary>Stores a report with the room's last lines; false when the reporter has reported in this match already.</summary>
    public async Task<bool> ReportAsync(long reporterId, long reportedId, string matchId, string roomId, string reason, IReadOnlyList<ChatLineJson> lines,
        CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        if (await db.Reports.AnyAsync(r => r.ReporterId == reporterId && r.MatchId == matchId, ct)) return false;
        var json = JsonSerializer.Serialize(lines.ToList(), Lines.ListChatLineJson);
        // The lines are capped at the room; this only keeps an escaped flood within the column.
        if (json.Length > SafetyModel.ChatLinesLength) json = JsonSerializer.Serialize(lines.TakeLast(5).ToList(), Lines.ListChatLineJson);
        await using var tx = await dbs.WriteAsync(db, ct);
        db.Reports.Add(new PlayerReport
        {
            ReporterId = reporterId,
            ReportedId = reportedId,
            MatchId = matchId,
            RoomId = roomId,
            Reason = reason.Length > TableMessages.MaxReportReason ? reason[..TableMessages.MaxReportReason] : reason,
            ChatLines = json,
            CreatedTicks = clock.UtcNow.Ticks,
        });
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            return true;
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            return false;
        }
    }

    // Lines in any script stay as written (one character each, not a six-character escape): they are read back
    // only here, and the console encodes every value it shows.
    private static readonly SafetyJson Lines = new(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>The chat lines a report keeps, oldest first.</summary>
    public static List<ChatLineJson> ReadLines(string json)
    {
        try { return JsonSerializer.Deserialize(json, Lines.ListChatLineJson) ?? []; }
        catch (JsonException) { return []; }
    }

    private static Task<long?> IdOfAsync(LudoDbContext db, string netId, CancellationToken ct) =>
        netId.Length is 0 or > 32 ? Task.FromResult<long?>(null)
            : db.Accounts.AsNoTracking().Where(a => a.NetId == netId).Select(a => (long?)a.Id).SingleOrDefaultAsync(ct);
}
