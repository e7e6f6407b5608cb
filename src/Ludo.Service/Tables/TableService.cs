using System.Globalization;
using System.Security.Cryptography;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Limits;
using Ludo.Service.Matches;
using Ludo.Service.Rooms;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tables;

/// <summary>
/// Opens private tables and lets players in by their code. A table is a game room in a directory shard of its own,
/// never listed; its code is drawn from the cryptographic generator and held by a grain of its own while the
/// table is open. Wrong codes are limited per account and per address range, so the code space cannot be walked.
/// </summary>
public sealed class TableService(IGrainFactory grains, RoomService rooms, ServiceLimits limits, ServiceSettings settings, ServiceClock time, ILudoDb dbs)
{
    // Draws before the service gives up on a free code: with 31^6 codes, a second draw is already rare.
    private const int CodeDraws = 8;

    private readonly RateGate _wrongByAccount = WrongCodes(settings, time);
    private readonly RateGate _wrongByAddress = WrongCodes(settings, time);

    private static RateGate WrongCodes(ServiceSettings s, ServiceClock time)
    {
        var perMinute = Math.Max(1, s.Rooms.TableWrongCodesPerMinute);
        return new RateGate(perMinute, perMinute, () => time.UtcNow.Ticks);
    }

    public async Task<Outcome<TableResponse>> CreateAsync(long accountId, CreateTableRequest? req, string addressPrefix)
    {
        if (!rooms.TakeRoomCall(accountId, addressPrefix)) return Fail(RoomService.TooMany.Error!);
        var setup = SetupOf(accountId, req);
        if (setup?.Game() is not { } game) return Fail(ErrorCode.InvalidArguments, TableTexts.Unreadable);
        if (!game.Free)
        {
            if (PotTables.Refusal(game, settings.Rooms.Tables, time.UtcNow) is { } closed) return Fail(ErrorCode.AccessDenied, closed);
            if (!await CanPayAsync(accountId, game.Currency, game.Pot)) return Fail(ErrorCode.AccessDenied, TableTexts.NotEnough(game.Currency));
        }
        var roomId = RoomShards.NewTableId();
        var until = rooms.HoldUntil;
        // A table waits for its host's connection as any new room does: one caller cannot open tables without end.
        if (!limits.OpenRoomsByAccount.TryOpen(ServiceLimits.Key(accountId), roomId, until))
            return Fail(ErrorCode.RateLimited, "You have opened rooms nobody has joined yet; wait a moment.");
        var byAddress = !limits.IsExempt(addressPrefix);
        if (byAddress && !limits.OpenRoomsByAddress.TryOpen(addressPrefix, roomId, until))
        {
            limits.OpenRoomsByAccount.Close(ServiceLimits.Key(accountId), roomId);
            return Fail(ErrorCode.RateLimited, "Too many rooms are waiting for players from your network; wait a moment.");
        }
        string? code = null;
        try
        {
            for (var k = 0; k < CodeDraws && code == null; k++)
            {
                var drawn = RandomNumberGenerator.GetString(TableCodes.Alphabet, TableCodes.Length);
                if (await grains.GetGrain<ITableCodeGrain>(drawn).Claim(roomId)) code = drawn;
            }
            if (code == null) return Refused(ErrorCode.RoomIsFull, TableTexts.NoMoreTables);
            var directory = RoomShards.Directory(grains, settings.Rooms, RoomShards.Tables);
            if (!await directory.CreateOrJoin(roomId, DataOf(game), visible: false)) return Refused(ErrorCode.RoomIsFull, TableTexts.NoMoreTables);
            if (!await grains.GetGrain<IGameRoomGrain>(roomId).OpenTable(setup with { Code = code }))
                return Refused(ErrorCode.InternalError, "The table could not be opened. Please try again.");
            if (await directory.TakeSeat(roomId, accountId, until) != SeatResult.Taken)
                return Refused(ErrorCode.InternalError, "The table could not be opened. Please try again.");
            var ticket = rooms.Ticket(accountId, RoomTypes.Game, roomId);
            return Outcome<TableResponse>.Success(new TableResponse(roomId, ticket.JoinKey, code));
        }
        catch
        {
            Release();
            throw;
        }

        void Release()
        {
            limits.OpenRoomsByAccount.Close(ServiceLimits.Key(accountId), roomId);
            if (byAddress) limits.OpenRoomsByAddress.Close(addressPrefix, roomId);
            if (code != null) grains.GetGrain<ITableCodeGrain>(code).Close(roomId).Ignore();
        }

        Outcome<TableResponse> Refused(ErrorCode c, string text)
        {
            Release();
            return Fail(c, text);
        }
    }

    public async Task<Outcome<TableResponse>> JoinAsync(long accountId, JoinTableRequest? req, string addressPrefix)
    {
        if (!rooms.TakeRoomCall(accountId, addressPrefix)) return Fail(RoomService.TooMany.Error!);
        var account = ServiceLimits.Key(accountId);
        // Checked before the code is looked at: while the limit holds, a right code is refused as a wrong one is.
        if (!_wrongByAccount.CanTake(account) || !_wrongByAddress.CanTake(addressPrefix)) return Fail(ErrorCode.RateLimited, TableTexts.TooManyWrongCodes);
        var code = TableCodes.Normalize(req?.Code);
        var found = code == null ? null : await grains.GetGrain<ITableCodeGrain>(code).Find();
        if (found == null || (found.RoomId == null && !found.Closed))
        {
            _wrongByAccount.TryTake(account);
            _wrongByAddress.TryTake(addressPrefix);
            return Fail(ErrorCode.RoomNotFound, TableTexts.WrongCode);
        }
        if (found.RoomId == null) return Fail(ErrorCode.RoomNotFound, TableTexts.Expired);
        var roomId = found.RoomId;
        var check = await grains.GetGrain<IGameRoomGrain>(roomId).CheckTableJoin(accountId);
        if (check.Refusal is { } refusal) return Fail(CodeOf(refusal), refusal);
        var currency = (Currency)check.Currency;
        if (check.Pot > 0 && !await CanPayAsync(accountId, currency, check.Pot)) return Fail(ErrorCode.AccessDenied, TableTexts.NotEnough(currency));
        var seat = await RoomShards.Directory(grains, settings.Rooms, RoomShards.Tables).TakeSeat(roomId, accountId, rooms.HoldUntil);
        return seat switch
        {
            SeatResult.Taken => Outcome<TableResponse>.Success(new TableResponse(roomId, rooms.Ticket(accountId, RoomTypes.Game, roomId).JoinKey, code!)),
            SeatResult.Full => Fail(ErrorCode.RoomIsFull, TableTexts.Full),
            SeatResult.Started => Fail(ErrorCode.RoomIsFull, TableTexts.Started),
            _ => Fail(ErrorCode.RoomNotFound, TableTexts.Expired),
        };
    }

    /// <summary>The host's choice read strictly: a known type and currency, no pot at a free table, a pot within reason at a paid one.</summary>
    internal TableSetup? SetupOf(long accountId, CreateTableRequest? req)
    {
        if (req == null || !TableCurrencies.IsKnown(req.Currency)) return null;
        var type = req.GameType switch
        {
            "Solo" => GameTypes.Solo,
            "Duel" => GameTypes.Duel,
            "Team" => GameTypes.Team,
            _ => -1,
        };
        if (type < 0) return null;
        var free = req.Currency == TableCurrencies.Free;
        if (free ? req.Pot != 0 : req.Pot is < 1 or > GameCode.MaxPot) return null;
        var gameCode = GameCodes.Encode(type, req.Quick, coins: req.Currency != TableCurrencies.Cash);
        var expires = time.UtcNow.Ticks + TimeSpan.FromMinutes(Math.Max(1, settings.Rooms.TableCodeMinutes)).Ticks;
        return new TableSetup(accountId, "", gameCode, req.Currency, req.Pot, expires);
    }

    // The directory's data of a table: as a searched room's, so that its seats and stages are kept alike.
    private static Dictionary<string, string> DataOf(GameCode game) => new()
    {
        [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + game.Code,
        [RoomCriteria.Pot] = game.Pot.ToString(CultureInfo.InvariantCulture),
        [RoomCriteria.PlayerCount] = game.PlayerCount.ToString(CultureInfo.InvariantCulture),
    };

    private async Task<bool> CanPayAsync(long accountId, Currency currency, long amount)
    {
        await using var db = dbs.Create();
        var balance = await db.Wallets.AsNoTracking().Where(w => w.AccountId == accountId && w.Currency == (int)currency).SumAsync(w => w.Balance);
        return balance >= amount;
    }

    private static ErrorCode CodeOf(string refusal) => refusal switch
    {
        TableTexts.Full or TableTexts.Started => ErrorCode.RoomIsFull,
        TableTexts.Removed => ErrorCode.AccessDenied,
        _ => ErrorCode.RoomNotFound,
    };

    private static Outcome<TableResponse> Fail(ErrorCode code, string text) => Outcome<TableResponse>.Fail(code, text);

    private static Outcome<TableResponse> Fail(ServiceError e) => e;
}
