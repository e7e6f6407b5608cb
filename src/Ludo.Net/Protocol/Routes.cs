namespace Ludo.Net.Protocol;

/// <summary>The service's HTTP routes, relative to its base address.</summary>
public static class Routes
{
    public const string Authenticate = "api/auth";
    public const string Logout = "api/auth/logout";
    public const string ListRooms = "api/rooms/list";
    public const string CreateJoinRoom = "api/rooms/createjoin";
    public const string JoinRoom = "api/rooms/join";
    public const string RoomSocket = "rooms/connect";

    /// <summary>Opens a private table (body: CreateTableRequest); answers its room, join key and code.</summary>
    public const string CreateTable = "api/tables/create";

    /// <summary>Joins a private table by its code (body: JoinTableRequest).</summary>
    public const string JoinTable = "api/tables/join";

    /// <summary>Every die of an ended match (body: the match id), with its seed.</summary>
    public const string DiceLog = "api/rooms/dicelog";
    /// <summary>The signed-in account's own ended online matches, newest first, paged (the last 90 days).</summary>
    public const string History = "api/history/list";

    /// <summary>The turn log of an ended match the signed-in account played in (body: the match id).</summary>
    public const string MatchLog = "api/history/match";
    public const string PhoneSend = "api/identity/phone/send";
    public const string PhoneVerify = "api/identity/phone/verify";
    public const string DeviceNonce = "api/identity/device/nonce";
    public const string DeviceVerify = "api/identity/device/verify";
    public const string Catalog = "api/catalog";
    public const string StoreCheckout = "api/store/checkout";

    /// <summary>The room identifier of the rooms every user of the game shares.</summary>
    public const string ServiceRoomId = "$service-room$";

    /// <summary>
    /// Header of a refused room connection that carries the refusal's text: a WebSocket client sees the
    /// answer's status and headers, not its body.
    /// </summary>
    public const string RefusalHeader = "Ludo-Refusal";

    /// <summary>Header that carries the client handle (a session token).</summary>
    public const string TokenHeader = "Authorization";
}
