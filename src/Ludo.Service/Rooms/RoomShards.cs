using System.Globalization;
using System.Security.Cryptography;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;

namespace Ludo.Service.Rooms;

/// <summary>
/// Game rooms are kept by one directory grain per kind of search: the game code and pot (the code names
/// the player count and quick or not). A room the service makes carries its shard in its id,
/// "g" + 16 hex digits + "~" + code + "~" + pot, so a join by id goes straight to the right directory; the
/// client passes the id back as it got it. A room named by its maker has its shard recorded under its name
/// (<see cref="IRoomNameGrain"/>), and names with "~" are refused.
/// </summary>
public static class RoomShards
{
    public const char Separator = '~';

    /// <summary>The directory grain of every game room when sharding is off.</summary>
    public const string Single = RoomTypes.Game;

    public static string Of(GameCode game) => game.Code + Separator + game.Pot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shard named by search criteria holding a valid code, pot and player count; else null.</summary>
    public static string? OfCriteria(IReadOnlyDictionary<string, string>? criteria) =>
        GameCode.FromRoomData(criteria) is { } game ? Of(game) : null;

    /// <summary>The shard of every private table, whatever its kind: tables are never searched, only joined by code or id.</summary>
    public const string Tables = "tables";

    public static string NewTableId() => "t" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + Separator + Tables;

    public static string NewRoomId(string shard) => "g" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + Separator + shard;

    /// <summary>Whether a room's maker may give it this name: the shape of the service's own ids is reserved.</summary>
    public static bool IsNameAllowed(string roomId) => !roomId.Contains(Separator);

    /// <summary>The shard a service-made room id names, or null (a named room, or no room of the service's).</summary>
    public static string? OfRoomId(string roomId)
    {
        if (roomId.EndsWith(Separator + Tables, StringComparison.Ordinal) && roomId.IndexOf(Separator) == roomId.Length - Tables.Length - 1) return Tables;
        var first = roomId.IndexOf(Separator);
        if (first <= 0) return null;
        var shard = roomId[(first + 1)..];
        var second = shard.IndexOf(Separator);
        if (second <= 0) return null;
        var data = new Dictionary<string, string>
        {
            [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + shard[..second],
            [RoomCriteria.Pot] = shard[(second + 1)..],
        };
        foreach (var count in (ReadOnlySpan<string>)["2", "4"])
        {
            data[RoomCriteria.PlayerCount] = count;
            if (GameCode.FromRoomData(data) is { } game && Of(game) == shard) return shard;
        }
        return null;
    }

    /// <summary>What a shard's key says about the room data of its rooms (code, pot and player count).</summary>
    public static bool MayHold(string shard, IReadOnlyDictionary<string, string> criteria)
    {
        var cut = shard.IndexOf(Separator);
        if (cut <= 0) return true;
        var code = RoomCriteria.MatchMakingPrefix + shard[..cut];
        var pot = shard[(cut + 1)..];
        if (criteria.TryGetValue(RoomCriteria.Code, out var c) && c != code) return false;
        if (criteria.TryGetValue(RoomCriteria.Pot, out var p) && p != pot) return false;
        if (criteria.TryGetValue(RoomCriteria.PlayerCount, out var n))
        {
            var data = new Dictionary<string, string> { [RoomCriteria.Code] = code, [RoomCriteria.Pot] = pot, [RoomCriteria.PlayerCount] = n };
            if (GameCode.FromRoomData(data) == null) return false;
        }
        return true;
    }

    /// <summary>The directory grain of a shard.</summary>
    public static IRoomDirectoryGrain Directory(IGrainFactory grains, RoomSettings rooms, string shard) =>
        grains.GetGrain<IRoomDirectoryGrain>(rooms.ShardDirectory ? shard : Single);

    /// <summary>The directory grain that keeps the room with this id, or null when no room has this name.</summary>
    public static async Task<IRoomDirectoryGrain?> DirectoryOfRoomAsync(IGrainFactory grains, RoomSettings rooms, string roomId)
    {
        var shard = OfRoomId(roomId) ?? await grains.GetGrain<IRoomNameGrain>(roomId).Shard();
        return shard == null ? null : Directory(grains, rooms, shard);
    }
}
