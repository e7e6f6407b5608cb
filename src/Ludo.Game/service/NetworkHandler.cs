using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The one place where the game talks to the game-service client about accounts and rooms: it
/// authenticates, keeps the client handle, and opens, finds and closes the login, lobby and game rooms,
/// one connection of each kind. Results arrive on the client library's delivery thread and the callers'
/// callbacks run right there; the facade moves them to the main thread.
/// </summary>
public sealed partial class NetworkHandler : BaseSingleton<NetworkHandler>
{
    public const string CONNECTION_ID = "simpleuser";

    public enum ECurrencyType : byte
    {
        Cash = 0,
        Coin = 1,
    }

    // ---- scene settings ----

    /// <summary>Authenticate under the test game identifier instead of the live one.</summary>
    public bool useTestServer;

    /// <summary>Send all room traffic to a local development server (after a registration or login).</summary>
    public bool useLocalServer;

    /// <summary>Online play, login and wallet requests run over this service.</summary>
    public bool isActiveForPlay;

    public int localServerPort;
    public string? localServerID;

    /// <summary>Where the game service answers (env LUDO_SERVICE_URL or settings "ServiceUrl").</summary>
    public string serviceUrl = GameSettings.Get("LUDO_SERVICE_URL", "ServiceUrl", "http://127.0.0.1:5080/");

    // ---- state ----

    private volatile Client? _client;
    private volatile Connection? _currentRoomConn;
    private volatile Connection? _lobbyConnection;
    private volatile Connection? _gameRoomConnection;
    private ECurrencyType _currencyType = ECurrencyType.Coin;

    // Safe form of the sign-in: the derived password is computable by anyone, so the service also
    // wants a fresh identity proof (phone code or device key) or this device's registered secret.
    private volatile string? _identityProof;
    private volatile string? _deviceSecret;

    public string Game_Id => useTestServer ? GameSparksConstants.GameConfig.TEST_GAME_ID : GameSparksConstants.GameConfig.LIVE_GAME_ID;

    public static Client? NetworkClient => Instance?._client;

    public static bool IsActiveForPlay => Instance?.isActiveForPlay ?? false;

    public static void SetCurrencyType(ECurrencyType type)
    {
        if (Instance is { } i) i._currencyType = type;
    }

    public static ECurrencyType GetCurrencyType() => Instance?._currencyType ?? ECurrencyType.Coin;

    /// <summary>A proof from phone or device sign-in, sent with the next registration or login and then forgotten.</summary>
    public static void SetIdentityProof(string? proof)
    {
        if (Instance is { } i) i._identityProof = proof;
    }

    /// <summary>This device's secret (the random password made after a completed verification).</summary>
    public static void SetDeviceSecret(string? secret)
    {
        if (Instance is { } i) i._deviceSecret = string.IsNullOrEmpty(secret) ? null : secret;
    }

    /// <summary>The service endpoint from <see cref="serviceUrl"/>, or null (logged) when it is not a usable address.</summary>
    public ServiceEndpoint? Endpoint
    {
        get
        {
            if (ServiceEndpoint.TryParse(serviceUrl, out var e, out var why)) return e;
            Util_Debug.LogError("Game service address refused: " + why);
            return null;
        }
    }

    protected override void Start() => GameService.UseSecureApiRequests = true;

    // ---- accounts ----

    public void CheckUserExist(string uniqueId, Action? success, Action<ErrorCode, string>? failed) =>
        Authenticate(new Dictionary<string, string>
        {
            [AuthArgs.CheckUserName] = "true",
            [AuthArgs.UserName] = uniqueId,
        }, _ => success?.Invoke(), failed);

    public void RegisterUser(string uniqueId, Action? success, Action<ErrorCode, string>? failed) =>
        Authenticate(Credentials(uniqueId, register: true), c =>
        {
            OnConnectToPlayerIO(c);
            success?.Invoke();
        }, failed);

    public void LoginUser(string uniqueId, Action? success, Action<ErrorCode, string>? failed) =>
        Authenticate(Credentials(uniqueId, register: false), c =>
        {
            OnConnectToPlayerIO(c);
            success?.Invoke();
        }, failed);

    /// <summary>Registers or logs in, by what the existence check answers (access denied: the account exists).</summary>
    public void AuthenticateUser(string uniqueId, Action? success, Action<ErrorCode, string>? failed) =>
        CheckUserExist(uniqueId, null, (code, _) =>
        {
            if (code == ErrorCode.AccessDenied) LoginUser(uniqueId, success, failed);
            else RegisterUser(uniqueId, success, failed);
        });

    public static void AuthenticateUser_s(string uniqueId, Action? success, Action<ErrorCode, string>? failed) =>
        Instance?.AuthenticateUser(uniqueId, success, failed);

    public void IsUserRegistered(string uniqueId, Action<bool>? response) =>
        CheckUserExist(uniqueId, null, (code, _) => response?.Invoke(code == ErrorCode.AccessDenied));

    public static void IsUserRegistered_s(string uniqueId, Action<bool>? response) => Instance?.IsUserRegistered(uniqueId, response);

    public void LogOut()
    {
        if (_lobbyConnection is { Connected: true } lobby) lobby.Disconnect();
        _lobbyConnection = null;
        _client?.Logout();
    }

    public static void LogOut_s() => Instance?.LogOut();

    /// <summary>Keeps the client handle; with <see cref="useLocalServer"/>, later room operations go to the development server.</summary>
    public void OnConnectToPlayerIO(Client client)
    {
        _client = client;
        if (useLocalServer && !string.IsNullOrEmpty(localServerID))
            client.Multiplayer.DevelopmentServer = ServiceEndpoint.ForServer(localServerID, localServerPort);
    }

    /// <summary>The derived password: FNV-1a (32-bit) of the id's UTF-16 code units, little-endian, Base64.</summary>
    public static string DerivePassword(string uniqueId)
    {
        var h = 2166136261u;
        foreach (var c in uniqueId)
        {
            h ^= c;
            h *= 16777619u;
        }
        return Convert.ToBase64String(BitConverter.IsLittleEndian ? BitConverter.GetBytes(h) : BitConverter.GetBytes(h).Reverse().ToArray());
    }

    private Dictionary<string, string> Credentials(string uniqueId, bool register)
    {
        var args = new Dictionary<string, string>
        {
            [AuthArgs.UserName] = uniqueId,
            [AuthArgs.Password] = DerivePassword(uniqueId),
        };
        if (register) args[AuthArgs.Register] = "true";
        // A proof is good once; it goes with this request only.
        if (Interlocked.Exchange(ref _identityProof, null) is { } proof) args[AuthArgs.Proof] = proof;
        if (_deviceSecret is { } secret) args[AuthArgs.DeviceSecret] = secret;
        return args;
    }

    private void Authenticate(Dictionary<string, string> args, Action<Client> success, Action<ErrorCode, string>? failed)
    {
        var endpoint = Endpoint;
        if (endpoint == null)
        {
            failed?.Invoke(ErrorCode.InsecureEndpoint, "The game service address is not usable.");
            return;
        }
        GameService.Authenticate(endpoint, Game_Id, CONNECTION_ID, args, success, e => failed?.Invoke(e.Code, e.Message));
    }
}
