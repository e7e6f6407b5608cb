using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>The room service of a client: listing, create-or-join, join by id. Results come on the delivery thread.</summary>
public sealed class Multiplayer
{
    private readonly Client _client;
    /// <summary>
    /// Also serves as the lock for itself, since rooms may open on one thread while a logout runs
    /// on another.
    /// </summary>
    private readonly List<Connection> _open = [];
    private volatile ServiceEndpoint? _devServer;

    internal Multiplayer(Client client) => _client = client;

    /// <summary>When set, every later room operation goes to this development server instead.</summary>
    public ServiceEndpoint? DevelopmentServer
    {
        get => _devServer;
        set => _devServer = value;
    }

    /// <summary>
    /// Read afresh at each use, once for the request and again for the socket, so change
    /// DevelopmentServer between room operations and not during one.
    /// </summary>
    private ServiceEndpoint Target => _devServer ?? _client.Endpoint;

    public void ListRooms(string roomType, IReadOnlyDictionary<string, string>? searchCriteria, int resultLimit, int resultOffset,
        Action<RoomInfo[]>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => ListRoomsAsync(roomType, searchCriteria, resultLimit, resultOffset), success, error);

    public async Task<RoomInfo[]> ListRoomsAsync(string roomType, IReadOnlyDictionary<string, string>? searchCriteria, int resultLimit, int resultOffset,
        CancellationToken ct = default)
    {
        // Thrown inside an async method, so a logged-out client gets the error through the task,
        // or through the error callback in the callback form.
        EnsureSignedIn();
        var body = new ListRoomsRequest(roomType ?? "", searchCriteria == null ? null : new(searchCriteria), resultLimit, resultOffset);
        var res = await HttpTransport.PostAsync(Target, Routes.ListRooms, body, ProtocolJson.Default.ListRoomsRequest,
            ProtocolJson.Default.ListRoomsResponse, _client.Token, ct).ConfigureAwait(false);
        // Missing rooms become an empty array and missing room data an empty collection, so
        // callers need no null checks for either.
        return (res.Rooms ?? []).Select(r => new RoomInfo(r.Id, r.RoomType, r.OnlineUsers, r.RoomData ?? [])).ToArray();
    }

    /// <summary>
    /// Creates the room, or joins it when it exists. A null or empty <paramref name="roomId"/> lets the service
    /// pick or make one. Join data are not used by this service and are ignored.
    /// </summary>
    public void CreateJoinRoom(string? roomId, string roomType, bool visible, IReadOnlyDictionary<string, string>? roomData,
        IReadOnlyDictionary<string, string>? joinData, Action<Connection>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => CreateJoinRoomAsync(roomId, roomType, visible, roomData), success, error);

    public async Task<Connection> CreateJoinRoomAsync(string? roomId, string roomType, bool visible, IReadOnlyDictionary<string, string>? roomData,
        CancellationToken ct = default)
    {
        EnsureSignedIn();
        // A null room id is sent as null, leaving the choice to the service, while a null room
        // type becomes an empty string.
        var body = new CreateJoinRequest(roomId, roomType ?? "", visible, roomData == null ? null : new(roomData));
        var res = await HttpTransport.PostAsync(Target, Routes.CreateJoinRoom, body, ProtocolJson.Default.CreateJoinRequest,
            ProtocolJson.Default.JoinResponse, _client.Token, ct).ConfigureAwait(false);
        return await OpenAsync(res, ct).ConfigureAwait(false);
    }

    public void JoinRoom(string roomId, IReadOnlyDictionary<string, string>? joinData, Action<Connection>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => JoinRoomAsync(roomId), success, error);

    public async Task<Connection> JoinRoomAsync(string roomId, CancellationToken ct = default)
    {
        EnsureSignedIn();
        var res = await HttpTransport.PostAsync(Target, Routes.JoinRoom, new JoinRequest(roomId ?? ""), ProtocolJson.Default.JoinRequest,
            ProtocolJson.Default.JoinResponse, _client.Token, ct).ConfigureAwait(false);
        return await OpenAsync(res, ct).ConfigureAwait(false);
    }

    /// <summary>Opens a private table and joins its room; the table's code is on the connection's <see cref="Connection.TableCode"/>.</summary>
    public async Task<Connection> CreateTableAsync(CreateTableRequest request, CancellationToken ct = default)
    {
        EnsureSignedIn();
        var res = await HttpTransport.PostAsync(Target, Routes.CreateTable, request, TableHttpJson.Default.CreateTableRequest,
            TableHttpJson.Default.TableResponse, _client.Token, ct).ConfigureAwait(false);
        return await OpenTableAsync(res, ct).ConfigureAwait(false);
    }

    public void CreateTable(CreateTableRequest request, Action<Connection>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => CreateTableAsync(request), success, error);

    /// <summary>Joins a private table by its code (see <see cref="TableCodes.Normalize"/> for what a player typed).</summary>
    public async Task<Connection> JoinTableAsync(string code, CancellationToken ct = default)
    {
        EnsureSignedIn();
        var res = await HttpTransport.PostAsync(Target, Routes.JoinTable, new JoinTableRequest(code ?? ""), TableHttpJson.Default.JoinTableRequest,
            TableHttpJson.Default.TableResponse, _client.Token, ct).ConfigureAwait(false);
        return await OpenTableAsync(res, ct).ConfigureAwait(false);
    }

    public void JoinTable(string code, Action<Connection>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => JoinTableAsync(code), success, error);

    private async Task<Connection> OpenTableAsync(TableResponse res, CancellationToken ct)
    {
        var conn = await OpenAsync(new JoinResponse(res.RoomId, res.JoinKey), ct).ConfigureAwait(false);
        conn.TableCode = res.Code;
        return conn;
    }

    /// <summary>Every die of an ended match and its seed, to check with the rules library's dice replay.</summary>
    public async Task<DiceLogBody> GetDiceLogAsync(string matchId, CancellationToken ct = default)
    {
        EnsureSignedIn();
        return await HttpTransport.PostAsync(Target, Routes.DiceLog, new DiceLogRequest(matchId ?? ""), ProtocolJson.Default.DiceLogRequest,
            ProtocolJson.Default.DiceLogBody, _client.Token, ct).ConfigureAwait(false);
    }

    /// <summary>A page of the signed-in account's own ended online matches, newest first.</summary>
    public async Task<HistoryListResponse> GetHistoryAsync(int page, int pageSize, CancellationToken ct = default)
    {
        EnsureSignedIn();
        return await HttpTransport.PostAsync(Target, Routes.History, new HistoryListRequest(page, pageSize), ProtocolJson.Default.HistoryListRequest,
            ProtocolJson.Default.HistoryListResponse, _client.Token, ct).ConfigureAwait(false);
    }

    /// <summary>Every turn of an ended match this account played in; another's match fails as not found.</summary>
    public async Task<MatchLogBody> GetMatchLogAsync(string matchId, CancellationToken ct = default)
    {
        EnsureSignedIn();
        return await HttpTransport.PostAsync(Target, Routes.MatchLog, new MatchLogRequest(matchId ?? ""), ProtocolJson.Default.MatchLogRequest,
            ProtocolJson.Default.MatchLogBody, _client.Token, ct).ConfigureAwait(false);
    }

    private async Task<Connection> OpenAsync(JoinResponse res, CancellationToken ct)
    {
        var conn = await Connection.OpenAsync(Target, res.RoomId, res.JoinKey, ct).ConfigureAwait(false);
        lock (_open)
        {
            // Closed connections are removed here, at the next opening, so the list does not grow
            // with every room ever left.
            _open.RemoveAll(c => !c.Connected);
            _open.Add(conn);
        }
        // A logout may have run while the socket was opening. Logout sets its flag before CloseAll
        // takes the lock, and this check follows the add, so the connection is either found in the
        // list or caught here. The caller still receives it, already closing.
        if (_client.IsLoggedOut) conn.Disconnect();
        return conn;
    }

    internal void CloseAll(string reason)
    {
        // Copied and cleared under the lock, then disconnected outside it, so the lock is not held
        // while the closes start.
        Connection[] all;
        lock (_open)
        {
            all = _open.ToArray();
            _open.Clear();
        }
        foreach (var c in all) c.Disconnect();
    }

    private void EnsureSignedIn()
    {
        // Looks only at the local flag; a token the service no longer accepts shows up as an error
        // of the request itself.
        if (_client.IsLoggedOut)
            throw new ServiceException(new ServiceError(ErrorCode.NotAuthenticated, "This client has logged out."));
    }
}
