using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// Turns a unique id into a logged-in player with a profile: registers or logs in (through
/// <see cref="NetworkHandler"/>), enters the login room, answers its request for a new profile, hands the
/// profile it sends to the completion callback, starts the lobby connection and leaves the login room.
/// </summary>
public sealed class Plug_PlayerIO_Auth : Component
{
    public static Plug_PlayerIO_Auth? inst;

    /// <summary>The login profile the login room sends, one JSON object with these keys in this order.</summary>
    public sealed class PlayerProfile
    {
        public string m_id { get; set; } = "";
        public string m_username { get; set; } = "";
        public string m_nickname { get; set; } = "";
        public string m_pictureId { get; set; } = "";
        public uint m_cash { get; set; }
        public uint m_coin { get; set; }
        public string m_boardSkin { get; set; } = "";
        public string m_diceSkin { get; set; } = "";
        public List<string> m_purchasedBoardSkins { get; set; } = [];
        public List<string> m_purchasedDiceSkins { get; set; } = [];
        public uint m_matchPlayed { get; set; }
        public uint m_matchWon { get; set; }
        public string m_lastRoomId { get; set; } = "";
        public uint m_iapState { get; set; }
        public long m_spinTicks { get; set; }

        /// <summary>The profile in <paramref name="json"/>, or null (logged) when it is not one.</summary>
        public static PlayerProfile? FromJson(string? json)
        {
            if (string.IsNullOrEmpty(json)) return null;
            try
            {
                return JsonSerializer.Deserialize(json, PlayerProfileJson.Default.PlayerProfile);
            }
            catch (JsonException ex)
            {
                Util_Debug.LogError("Player profile could not be read: " + ex.Message);
                return null;
            }
        }

        public string ToJson() => JsonSerializer.Serialize(this, PlayerProfileJson.Default.PlayerProfile);
    }

    private readonly object _gate = new();
    private Action<object?>? _onAuthenticationComplete;

    /// <summary>The pending request's completion: the profile on success, nothing on failure; runs at most once.</summary>
    public Action<object?>? OnAuthencationComplete
    {
        get { lock (_gate) return _onAuthenticationComplete; }
        set { lock (_gate) _onAuthenticationComplete = value; }
    }

    public Connection? connection;
    public string? username;

    /// <summary>The caller's password: with the safe sign-in it is this device's secret (never the service password).</summary>
    public string? password;

    public string? displayName;

    /// <summary>The service's reason for the last refused sign-in; empty when the last one went through.</summary>
    public volatile string lastError = "";

    /// <summary>The code of the last failure (a full service is not a failed sign-in: nothing needs verifying again).</summary>
    public ErrorCode lastErrorCode;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    public void IsUserRegister(string username, Action<bool> responseUserRegister) =>
        NetworkHandler.IsUserRegistered_s(username, responseUserRegister);

    public void Request_Registration(string username, string password, string displayName, Action<object?> onRegistrationSuccess)
    {
        this.username = username;
        this.password = password;
        this.displayName = displayName;
        OnAuthencationComplete = onRegistrationSuccess;
        Login();
    }

    public void Request_Authentication(string username, string password, Action<object?> onLoginSuccess)
    {
        this.username = username;
        this.password = password;
        displayName = OfferedName(username);
        OnAuthencationComplete = onLoginSuccess;
        Login();
    }

    /// <summary>
    /// The profile name offered for a unique id: ten digits give "Player" and the last four; an id of six
    /// characters or fewer gives "Player" and the whole id. A longer id (a platform account's) keeps only its
    /// last four too, or the name would be longer than a profile name may be and its profile could never be made.
    /// </summary>
    public static string OfferedName(string uniqueId)
    {
        var tail = uniqueId.Length > 6 ? uniqueId[6..] : uniqueId;
        return "Player" + (tail.Length > 4 ? tail[^4..] : tail);
    }

    public void LogOut() => NetworkHandler.LogOut_s();

    private void Login()
    {
        var id = username ?? "";
        lastError = "";
        lastErrorCode = ErrorCode.UnknownError;
        NetworkHandler.SetDeviceSecret(password);
        NetworkHandler.AuthenticateUser_s(id, () => NetworkHandler.JoinLoginRoom_s(OnLoginRoomJoined, (code, message) =>
        {
            Util_Debug.LogError("Message: " + message);
            lastError = message;
            lastErrorCode = code;
            NetworkHandler.LogOut_s();
            Complete(null);
        }), (code, message) =>
        {
            lastError = message;
            lastErrorCode = code;
            Complete(null);
        });
    }

    private void OnLoginRoomJoined(Connection conn)
    {
        connection = conn;
        conn.OnMessage += OnMessage;
    }

    private void OnMessage(object sender, Message m) => HandleMessage(sender as Connection, m);

    /// <summary>Handles one login-room message; replies go back on <paramref name="sender"/>.</summary>
    internal void HandleMessage(Connection? sender, Message m)
    {
        // The type only: the fields carry the profile, with the player's id and phone number.
        Util_Debug.Log("Got Message : " + m.Type);
        switch (m.Type)
        {
            case PlayerIOMessageType.CREATE_PROFILE:
                sender?.Send(Message.Create(PlayerIOMessageType.CREATE_PROFILE, username ?? "", "1", displayName ?? "", "</email/>"));
                break;
            case PlayerIOMessageType.USER_PROFILE_DATA:
            {
                var json = m.TryGetString(0) ?? "";
                Complete(PlayerProfile.FromJson(json));
                Plug_PlayerIO_Lobby.inst?.SetupConnection();
                sender?.Disconnect();
                break;
            }
            case PlayerIOMessageType.PROFILE_CREATION_FAILED:
                NetworkHandler.LogOut_s();
                Complete(null);
                break;
        }
    }

    /// <summary>Runs the pending completion once and clears it, so a late second answer finds nothing to call.</summary>
    private void Complete(object? result)
    {
        Action<object?>? callback;
        lock (_gate)
        {
            callback = _onAuthenticationComplete;
            _onAuthenticationComplete = null;
        }
        callback?.Invoke(result);
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(Plug_PlayerIO_Auth.PlayerProfile))]
internal sealed partial class PlayerProfileJson : JsonSerializerContext;
