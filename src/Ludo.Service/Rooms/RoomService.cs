using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Ludo.Service.Limits;
using Ludo.Service.Matches;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Rooms;

/// <summary>
/// Room listing, create-or-join and join by id. A join yields a join key: a signed, short-lived token naming
/// the account, room type and room id, which the WebSocket request presents. Any node can check it.
/// </summary>
public sealed class RoomService(IGrainFactory grains, ServiceKeys keys, ServiceClock time, ServiceLimits limits, ServiceSettings settings, ILogger<GameRoomSession> log, NodeLoss nodeLoss,
    MatchStore store, Tables.ChatSafety safety)
{
    private readonly RoomSettings rooms = settings.Rooms;

    public const int MaxDataEntries = 16;
    public const int MaxKeyLength = 32;
    public const int MaxValueLength = 128;
    public static readonly TimeSpan JoinKeyLifetime = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a game-room seat (and the maker's count of rooms nobody has joined) waits for its connection:
    /// a seat nobody takes up is free again after this, well before its join key runs out.
    /// </summary>
    public static readonly TimeSpan SeatHold = TimeSpan.FromSeconds(5);

    /// <summary>What a join key names; <see cref="Id"/> makes it single use.</summary>
    public readonly record struct JoinTicket(long AccountId, string RoomType, string RoomId, string Id = "", long ExpiresTicks = 0);

    public async Task<Outcome<List<RoomInfoBody>>> ListAsync(ListRoomsRequest? req)
    {
        if (req?.RoomType == null || !IsValidData(req.Criteria))
            return Outcome<List<RoomInfoBody>>.Fail(ErrorCode.InvalidArguments, "The room search could not be read.");
        if (!RoomTypes.IsKnown(req.RoomType)) return Outcome<List<RoomInfoBody>>.Fail(ErrorCode.UnknownRoomType, "Unknown room type.");
        if (RoomTypes.IsServiceRoom(req.RoomType)) return Outcome<List<RoomInfoBody>>.Success([]);
        var criteria = req.Criteria ?? [];
        var list = RoomShards.OfCriteria(criteria) is { } shard
            ? await Directory(shard).List(criteria, req.Limit, req.Offset)
            : await ListAcrossShardsAsync(criteria, req.Limit, req.Offset);
        return Outcome<List<RoomInfoBody>>.Success(list.Select(r => new RoomInfoBody(r.Id, req.RoomType, r.OnlineUsers, r.Data)).ToList());
    }

    /// <summary>The most shards a listing that names no one shard asks, and how far into the listing it reaches.</summary>
    public const int MaxShardsListed = 64;
    public const int MaxListingDepth = RoomDirectoryGrain.MaxListed;

    // Criteria that do not name one shard (a general list, or a code without its pot) ask every known shard
    // that may hold such rooms, up to a bound, and merge their rooms in the order they were made.
    private async Task<List<RoomListing>> ListAcrossShardsAsync(Dictionary<string, string> criteria, int limit, int offset)
    {
        limit = Math.Clamp(limit, 0, 100);
        offset = Math.Clamp(offset, 0, MaxListingDepth - limit);
        if (limit == 0) return [];
        List<string> shards = rooms.ShardDirectory
            ? (await grains.GetGrain<IRoomShardIndexGrain>(RoomTypes.Game).Shards(rooms.MaxRooms)).Where(s => RoomShards.MayHold(s, criteria)).Take(MaxShardsListed).ToList()
            : [RoomShards.Single];
        var lists = await Task.WhenAll(shards.Select(s => grains.GetGrain<IRoomDirectoryGrain>(s).List(criteria, offset + limit, 0)));
        return lists.SelectMany(l => l).OrderBy(r => r.CreatedTicks).ThenBy(r => r.Order).ThenBy(r => r.Id, StringComparer.Ordinal)
            .Skip(offset).Take(limit).ToList();
    }

    public async Task<Outcome<JoinResponse>> CreateJoinAsync(long accountId, CreateJoinRequest? req, string addressPrefix = "")
    {
        if (!TakeRoomCall(accountId, addressPrefix)) return TooMany;
        if (req?.RoomType == null || !IsValidData(req.RoomData) || (req.RoomId?.Length ?? 0) > 64)
            return Outcome<JoinResponse>.Fail(ErrorCode.InvalidArguments, "The room request could not be read.");
        if (!RoomTypes.IsKnown(req.RoomType)) return Outcome<JoinResponse>.Fail(ErrorCode.UnknownRoomType, "Unknown room type.");
        if (RoomTypes.IsServiceRoom(req.RoomType))
        {
            return req.RoomId == Routes.ServiceRoomId
                ? Outcome<JoinResponse>.Success(Ticket(accountId, req.RoomType, Routes.ServiceRoomId))
                : Outcome<JoinResponse>.Fail(ErrorCode.RoomNotFound, "This room is reached only by its service room id.");
        }
        var game = GameCode.FromRoomData(req.RoomData);
        if (game == null)
            return Outcome<JoinResponse>.Fail(ErrorCode.InvalidArguments, "A game room needs a game code, a pot and its player count.");
        // A pot the service does not offer makes no room: a room made for it would sit listed until its seat hold ran out.
        if (PotTables.Refusal(game, rooms.Tables, time.UtcNow) is { } closed)
            return Outcome<JoinResponse>.Fail(ErrorCode.AccessDenied, closed);
        var shard = RoomShards.Of(game);
        var search = string.IsNullOrEmpty(req.RoomId);
        var newId = search ? RoomShards.NewRoomId(shard) : req.RoomId!;
        if (newId == Routes.ServiceRoomId || !IsValidRoomId(newId) || (!search && !RoomShards.IsNameAllowed(newId)))
            return Outcome<JoinResponse>.Fail(ErrorCode.InvalidArguments, "The room id is not valid.");
        // The limits before any seat: a refused call must leave nothing listed or held.
        var until = HoldUntil;
        if (!limits.OpenRoomsByAccount.TryOpen(ServiceLimits.Key(accountId), newId, until))
            return Outcome<JoinResponse>.Fail(ErrorCode.RateLimited, "You have opened rooms nobody has joined yet; wait a moment.");
        var byAddress = !limits.IsExempt(addressPrefix);
        if (byAddress && !limits.OpenRoomsByAddress.TryOpen(addressPrefix, newId, until))
        {
            limits.OpenRoomsByAccount.Close(ServiceLimits.Key(accountId), newId);
            return Outcome<JoinResponse>.Fail(ErrorCode.RateLimited, "Too many rooms are waiting for players from your network; wait a moment.");
        }
        var roomId = newId;
        try
        {
            // One open paid match per player; a mark left by a room that no longer plays them is cleared.
            if (await store.OpenMatchRoomAsync(accountId) is { } open && open != newId)
            {
                if (await grains.GetGrain<IGameRoomGrain>(open).IsPlaying(accountId))
                    return Refused(Outcome<JoinResponse>.Fail(ErrorCode.AccessDenied, MatchStore.OtherMatchOpenText));
                await store.ClearOpenMarkAsync(accountId, open);
            }
            // A named room stays in the shard it was first made in, whatever data a later create-or-join brings.
            if (!search) shard = await grains.GetGrain<IRoomNameGrain>(newId).Claim(shard);
            var directory = Directory(shard);
            if (search)
            {
                // Matchmaking: an open room of the same kind takes the player, in one step of the kind's directory.
                // Players who have blocked each other are never seated together.
                var apart = await safety.ApartFromAsync(accountId);
                var found = await directory.FindOrCreateSeat(accountId, req.RoomData!, game.PlayerCount, newId, until, apart);
                if (found == null) return Refused(Outcome<JoinResponse>.Fail(ErrorCode.RoomIsFull, "No more rooms can be opened now."));
                roomId = found;
                // The count was taken under the id the room would have had; it is the found room's now.
                limits.OpenRoomsByAccount.Rename(ServiceLimits.Key(accountId), newId, roomId);
                if (byAddress) limits.OpenRoomsByAddress.Rename(addressPrefix, newId, roomId);
                return Outcome<JoinResponse>.Success(Ticket(accountId, req.RoomType, roomId));
            }
            if (!await directory.CreateOrJoin(newId, req.RoomData!, req.Visible))
                return Refused(Outcome<JoinResponse>.Fail(ErrorCode.RoomIsFull, "No more rooms can be opened now."));
            var seated = await SeatAsync(accountId, newId, directory);
            return seated.Ok ? seated : Refused(seated);
        }
        catch
        {
            Release();
            throw;
        }

        // Nothing was opened for this call: its counts go back.
        void Release()
        {
            limits.OpenRoomsByAccount.Close(ServiceLimits.Key(accountId), newId);
            if (byAddress) limits.OpenRoomsByAddress.Close(addressPrefix, newId);
        }

        Outcome<JoinResponse> Refused(Outcome<JoinResponse> refusal)
        {
            Release();
            return refusal;
        }
    }

    public async Task<Outcome<JoinResponse>> JoinAsync(long accountId, JoinRequest? req, string addressPrefix = "")
    {
        if (!TakeRoomCall(accountId, addressPrefix)) return TooMany;
        if (req?.RoomId == null || !IsValidRoomId(req.RoomId) || req.RoomId == Routes.ServiceRoomId)
            return Outcome<JoinResponse>.Fail(ErrorCode.RoomNotFound, "There is no room with this id.");
        return await SeatAsync(accountId, req.RoomId, await RoomShards.DirectoryOfRoomAsync(grains, rooms, req.RoomId));
    }

    private async Task<Outcome<JoinResponse>> SeatAsync(long accountId, string roomId, IRoomDirectoryGrain? directory)
    {
        var seat = directory == null ? SeatResult.NotFound : await directory.TakeSeat(roomId, accountId, HoldUntil);
        // A player of a running match comes back whatever the directory remembers: the room's own stored
        // state knows its players (a directory that lost the room after a node died still lets them in).
        if (seat != SeatResult.Taken && await grains.GetGrain<IGameRoomGrain>(roomId).IsPlaying(accountId)) seat = SeatResult.Taken;
        return seat switch
        {
            SeatResult.Taken => Outcome<JoinResponse>.Success(Ticket(accountId, RoomTypes.Game, roomId)),
            SeatResult.Full => Outcome<JoinResponse>.Fail(ErrorCode.RoomIsFull, "This room is full."),
            SeatResult.Started => Outcome<JoinResponse>.Fail(ErrorCode.RoomIsFull, "This room's match has started without you."),
            _ => Outcome<JoinResponse>.Fail(ErrorCode.RoomNotFound, "There is no room with this id."),
        };
    }

    private IRoomDirectoryGrain Directory(string shard) => RoomShards.Directory(grains, rooms, shard);

    internal long HoldUntil => time.UtcNow.Ticks + SeatHold.Ticks;

    /// <summary>The dice log of an ended match; the match id names its room (room id, "-", the match's number).</summary>
    public async Task<Outcome<DiceLogBody>> DiceLogAsync(DiceLogRequest? req)
    {
        var id = req?.MatchId ?? "";
        var dash = id.LastIndexOf('-');
        if (dash <= 0 || id.Length > 96 || !IsValidRoomId(id[..dash]))
            return Outcome<DiceLogBody>.Fail(ErrorCode.InvalidArguments, "The match id could not be read.");
        var json = await grains.GetGrain<IGameRoomGrain>(id[..dash]).DiceLog(id);
        var log = RoomJson.Read(json, RoomJson.Default.DiceLogBody);
        return log == null
            ? Outcome<DiceLogBody>.Fail(ErrorCode.RoomNotFound, "There is no ended match with this id.")
            : Outcome<DiceLogBody>.Success(log);
    }

    public bool TryReadTicket(string? joinKey, out JoinTicket ticket)
    {
        ticket = default;
        if (!SignedToken.TryRead(keys.JoinKey, joinKey, ProofKinds.RoomJoin, time.UtcNow.Ticks, out var c)) return false;
        var nl = c.Extra.IndexOf('\n');
        if (nl <= 0 || !long.TryParse(c.Subject, out var accountId)) return false;
        ticket = new JoinTicket(accountId, c.Extra[..nl], c.Extra[(nl + 1)..], c.Id, c.ExpiresTicks);
        return RoomTypes.IsKnown(ticket.RoomType);
    }

    /// <summary>A connection to the room has opened: the room no longer counts as waiting for its maker.</summary>
    public void Connected(JoinTicket t, string addressPrefix)
    {
        limits.OpenRoomsByAccount.Close(ServiceLimits.Key(t.AccountId), t.RoomId);
        limits.OpenRoomsByAddress.Close(addressPrefix, t.RoomId);
    }

    public IRoomSession CreateSession(JoinTicket t) => t.RoomType switch
    {
        RoomTypes.Login => new LoginRoomSession(grains, t.AccountId),
        RoomTypes.Lobby => new LobbyRoomSession(grains, t.AccountId),
        _ => new GameRoomSession(grains, rooms, t.AccountId, t.RoomId, log, nodeLoss),
    };

    internal JoinResponse Ticket(long accountId, string type, string roomId)
    {
        var key = SignedToken.Issue(keys.JoinKey, new SignedToken.Claims(ProofKinds.RoomJoin, accountId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            type + "\n" + roomId, SignedToken.NewId(), time.UtcNow.Ticks + JoinKeyLifetime.Ticks));
        return new JoinResponse(roomId, key);
    }

    internal static readonly Outcome<JoinResponse> TooMany =
        Outcome<JoinResponse>.Fail(ErrorCode.RateLimited, "Too many room requests; wait a moment and try again.");

    internal bool TakeRoomCall(long accountId, string addressPrefix) =>
        limits.RoomCallsByAccount.TryTake(ServiceLimits.Key(accountId)) && (limits.IsExempt(addressPrefix) || limits.RoomCallsByAddress.TryTake(addressPrefix));

    private static bool IsValidRoomId(string id) => id.Length is > 0 and <= 64 && id.All(c => c > ' ' && c < 127);

    private static bool IsValidData(Dictionary<string, string>? data) =>
        data == null || (data.Count <= MaxDataEntries &&
                         data.All(kv => kv.Key is { Length: > 0 and <= MaxKeyLength } && kv.Value is { Length: <= MaxValueLength }));
}
