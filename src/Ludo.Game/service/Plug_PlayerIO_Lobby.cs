using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The lobby connection: one request message per account action, each reply routed to the callback
/// waiting for its kind as a small map. Error replies show the service's text in a message box.
/// Replies arrive on the client library's delivery thread and the maps are built there.
/// </summary>
public sealed partial class Plug_PlayerIO_Lobby : Component
{
    public static Plug_PlayerIO_Lobby? inst;

    /// <summary>Longest wait between two lobby join attempts.</summary>
    public const float MaxRetryDelay = 30f;

    /// <summary>First wait after a failed join; it doubles with every further failure.</summary>
    public const float FirstRetryDelay = 0.5f;

    /// <summary>Shows an error reply's box (title, text, a single OK button, no action) on the main thread; replaceable for tests.</summary>
    public static Action<string, string> ShowMessageBox = DefaultMessageBox;

    public static void DefaultMessageBox(string title, string text) => Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null);

    public const string ReconnectingTitle = "Reconnecting…";
    public const string ReconnectingText = "The connection to the game service was lost. Your request goes out as soon as it is back.";

    /// <summary>
    /// Told on the main thread when a request waits for the lobby to join again (true, once an outage) and when it is
    /// back (false); by default the first shows a box where the player is waiting. Replaceable for tests.
    /// </summary>
    public static Action<bool> ReconnectNotice = waiting => { if (waiting) ShowMessageBox(ReconnectingTitle, ReconnectingText); };

    private readonly object _gate = new();
    private volatile Connection? _connection;
    private Action<Dictionary<string, object>?>? _iap, _cust, _coin, _kyc, _spin, _wd;
    private Action<object?>? _refresh;
    /// <summary>
    /// The service did not answer a join after the lobby dropped (it is gone, not refusing): the facade says so and
    /// recovers. Called on any thread; by default it goes to the main thread. Replaceable for tests.
    /// </summary>
    public static Action ServiceUnreachable = () => Net_GameSparks.Post(_ => Network_Manager.inst?.On_Service_Unreachable(), null);

    /// <summary>A join failure that means nothing answered, rather than a refusal.</summary>
    public static bool IsUnreachable(ErrorCode code) => code is ErrorCode.NetworkIssue or ErrorCode.Timeout;

    private int _failedJoins;
    private TweenHandle? _retry;
    // The lobby connection dropped while signed in: requests wait in _queued (in order) until it is joined again.
    private bool _lost;
    private bool _told;
    private readonly List<Message> _queued = [];
    // A purchase whose reply has not come: sent again after a drop (the service keeps a receipt once).
    private Message? _purchase;

    public Connection? connection => _connection;

    public Action<Dictionary<string, object>?>? iapResponse { get { lock (_gate) return _iap; } }
    public Action<Dictionary<string, object>?>? custResponse { get { lock (_gate) return _cust; } }
    public Action<Dictionary<string, object>?>? coinResponse { get { lock (_gate) return _coin; } }
    public Action<Dictionary<string, object>?>? kycResponse { get { lock (_gate) return _kyc; } }
    public Action<Dictionary<string, object>?>? spinResponse { get { lock (_gate) return _spin; } }
    public Action<Dictionary<string, object>?>? withdrawResponse { get { lock (_gate) return _wd; } }
    public Action<object?>? refreshProfileResponse { get { lock (_gate) return _refresh; } }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (_retry is { } r) Tween.Cancel(r);
        SceneSingleton.Release(ref inst, this);
    }

    /// <summary>Joins the lobby (an open connection is handed back at once); a failed join is retried with growing waits.</summary>
    public void SetupConnection() => NetworkHandler.JoinLobby_s(OnJoined, OnJoinFailed);

    /// <summary>The wait before retry number <paramref name="failures"/> (1 for the first): 0.5 s doubling up to 30 s.</summary>
    public static float RetryDelay(int failures) =>
        (float)Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, Math.Clamp(failures - 1, 0, 16)));

    private void OnJoined(Connection conn)
    {
        Interlocked.Exchange(ref _failedJoins, 0);
        if (_connection != conn)
        {
            _connection = conn;
            conn.OnMessage += OnMessage;
            conn.OnDisconnect += OnDisconnect;
        }
        conn.Send(new Message(RoomMessages.LoadPlayerData));
        List<Message> pending;
        bool told;
        lock (_gate)
        {
            pending = [.. _queued];
            _queued.Clear();
            _lost = false;
            told = _told;
            _told = false;
        }
        foreach (var m in pending) conn.Send(m);
        if (told) Notice(false);
    }

    // The lobby went away while signed in: join it again with the growing waits, and keep what is pending.
    private void OnDisconnect(object sender, string reason)
    {
        var answerNull = new List<Action<Dictionary<string, object>?>>();
        lock (_gate)
        {
            if (!ReferenceEquals(sender, _connection)) return;
            _connection = null;
            _lost = true;
            if (_purchase != null) _queued.Insert(0, _purchase);
            if (_refresh != null && !_queued.Any(m => m.Type == RoomMessages.Refresh)) _queued.Add(new Message(RoomMessages.Refresh));
            // Rewards, spins and the rest may have been granted before the drop: answered as failed, never sent twice.
            foreach (var slot in new[] { _cust, _coin, _kyc, _spin, _wd })
                if (slot != null) answerNull.Add(slot);
            _cust = _coin = _kyc = _spin = _wd = null;
        }
        if (sender is Connection c)
        {
            c.OnMessage -= OnMessage;
            c.OnDisconnect -= OnDisconnect;
        }
        Util_Debug.LogWarning("Lobby connection lost; joining again");
        foreach (var a in answerNull) a(null);
        Interlocked.Exchange(ref _failedJoins, 0);
        if (!IsGone) _retry = Tween.DelayedCall(RetryDelay(1), () => { if (!IsGone) SetupConnection(); });
    }

    private void OnJoinFailed(ErrorCode code, string message)
    {
        // Signed out: what waited is answered as without a connection (the joins go on, for the next sign-in).
        if (code == ErrorCode.NotAuthenticated) GiveUpWaiting();
        else if (IsWaiting && IsUnreachable(code)) ServiceUnreachable();
        else if (code == ErrorCode.ServiceFull) Plug_PlayerIO_Game.FullNotice(message);
        var failures = Interlocked.Increment(ref _failedJoins);
        var delay = RetryDelay(failures);
        Util_Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Lobby join failed ({0} {1}); retrying in {2} s", code, message, delay));
        // Delayed calls may be scheduled from any thread; the retry itself starts on the frame loop.
        if (GameLoop.Current != null && !IsGone) _retry = Tween.DelayedCall(delay, () => { if (!IsGone) SetupConnection(); });
    }

    // ---- requests ----

    public void Request_LogEvent_IAP(string productId, string receipt, Action<Dictionary<string, object>?> response) =>
        Request(ref _iap, response, Message.Create(RoomMessages.Purchase, productId, receipt), new Dictionary<string, object> { ["result"] = false });

    public void Request_LogEvent_Customize(string key, string value, Action<Dictionary<string, object>?> response) =>
        Request(ref _cust, response, Message.Create(RoomMessages.Customise, key, value), null);

    public void Request_LogEvent_Coin(Action<Dictionary<string, object>?> response) =>
        Request(ref _coin, response, new Message(RoomMessages.CoinReward), null);

    public void Request_LogEvent_KYC(string kycData, Action<Dictionary<string, object>?> response) =>
        Request(ref _kyc, response, Message.Create(RoomMessages.Kyc, kycData), null);

    public void Request_LogEvent_Spin(Action<Dictionary<string, object>?> response) =>
        Request(ref _spin, response, new Message(RoomMessages.Spin), null);

    /// <summary>A payout request: the amount, the way it is paid ("Paytm", "Account", "PayPal") and that way's details.</summary>
    public void Request_LogEvent_Withdraw(int amount, string method, string details, Action<Dictionary<string, object>?> response) =>
        Request(ref _wd, response, Message.Create(RoomMessages.Withdraw, amount.ToString(CultureInfo.InvariantCulture), method, details), null);

    public void Request_RefreshData(Action<object?> response)
    {
        var conn = _connection;
        if (conn is not { Connected: true } && !Waiting(new Message(RoomMessages.Refresh), () => _refresh = response))
        {
            response(null);
            return;
        }
        if (conn is not { Connected: true }) return;
        lock (_gate) _refresh = response;
        conn.Send(new Message(RoomMessages.Refresh));
    }

    private void Request(ref Action<Dictionary<string, object>?>? slot, Action<Dictionary<string, object>?> response, Message message,
        Dictionary<string, object>? offline)
    {
        var isPurchase = message.Type == RoomMessages.Purchase;
        if (_connection is not { Connected: true } conn)
        {
            lock (_gate)
            {
                if (_lost)
                {
                    slot = response;
                    if (isPurchase) _purchase = message;
                    else _queued.Add(message);
                }
            }
            if (!IsWaiting) response(offline);
            else TellWaiting();
            return;
        }
        lock (_gate)
        {
            slot = response;
            if (isPurchase) _purchase = message;
        }
        conn.Send(message);
    }

    private bool IsWaiting { get { lock (_gate) return _lost; } }

    // Queues a message while the lobby joins again; false when it is not (never joined, or signed out).
    private bool Waiting(Message m, System.Action keep)
    {
        lock (_gate)
        {
            if (!_lost) return false;
            keep();
            if (!_queued.Any(q => q.Type == m.Type)) _queued.Add(m);
        }
        TellWaiting();
        return true;
    }

    private void TellWaiting()
    {
        lock (_gate)
        {
            if (_told) return;
            _told = true;
        }
        Notice(true);
    }

    private static void Notice(bool waiting)
    {
        if (GameLoop.Current != null) Tween.DelayedCall(0f, () => ReconnectNotice(waiting));
        else ReconnectNotice(waiting);
    }

    private void GiveUpWaiting()
    {
        Action<Dictionary<string, object>?>?[] slots;
        Action<object?>? refresh;
        bool told;
        lock (_gate)
        {
            if (!_lost) return;
            _lost = false;
            _queued.Clear();
            _purchase = null;
            slots = [_iap, _cust, _coin, _kyc, _spin, _wd];
            refresh = _refresh;
            _iap = _cust = _coin = _kyc = _spin = _wd = null;
            _refresh = null;
            told = _told;
            _told = false;
        }
        slots[0]?.Invoke(new Dictionary<string, object> { ["result"] = false });
        foreach (var s in slots.Skip(1)) s?.Invoke(null);
        refresh?.Invoke(null);
        if (told) Notice(false);
    }

    // ---- replies ----

    private void OnMessage(object sender, Message m) => HandleReply(m);

    /// <summary>Routes one lobby message to the callback waiting for its kind.</summary>
    internal void HandleReply(Message m)
    {
        // The type only: replies carry wallet and identity details.
        Util_Debug.Log("Lobby reply " + m.Type);
        switch (m.Type)
        {
            case RoomMessages.Purchase:
                lock (_gate) _purchase = null;
                Reply(ref _iap, m, () => new() { ["cash"] = m.GetUInt(1) });
                break;
            case RoomMessages.Customise: Reply(ref _cust, m, () => new() { [m.GetString(0)] = m.GetString(1), ["Cash"] = Decimal(m.GetUInt(2)) }); break;
            case RoomMessages.CoinReward: Reply(ref _coin, m, () => new() { ["AdLimit"] = m.GetUInt(1), ["Coin"] = Decimal(m.GetUInt(2)) }); break;
            case RoomMessages.Kyc: Reply(ref _kyc, m, () => new() { [m.GetString(0)] = m.GetString(1), ["Cash"] = Decimal(m.GetUInt(2)) }); break;
            case RoomMessages.Spin: Reply(ref _spin, m, () => SpinMap(m)); break;
            case RoomMessages.Withdraw: Reply(ref _wd, m, () => new() { [m.GetString(0)] = m.GetString(1), ["Cash"] = Decimal(m.GetUInt(2)) }); break;
            case TableMessages.Block:
            case TableMessages.Unblock:
            case TableMessages.Blocked:
                OnBlockListReply(m);
                break;
            case RoomMessages.UserProfileData:
            {
                Action<object?>? callback;
                lock (_gate)
                {
                    callback = _refresh;
                    _refresh = null;
                }
                callback?.Invoke(m.TryGetString(0) is { } f0 && f0 != RoomMessages.Error ? m : null);
                break;
            }
        }
    }

    private void Reply(ref Action<Dictionary<string, object>?>? slot, Message m, Func<Dictionary<string, object>> build)
    {
        Action<Dictionary<string, object>?>? callback;
        lock (_gate)
        {
            callback = slot;
            slot = null;
        }
        if (m.TryGetString(0) == RoomMessages.Error)
        {
            var text = m.TryGetString(1) ?? "";
            if (GameLoop.Current != null) Tween.DelayedCall(0f, () => ShowMessageBox("Message", text));
            else ShowMessageBox("Message", text);
            callback?.Invoke(null);
            return;
        }
        Dictionary<string, object>? map;
        try
        {
            map = build();
        }
        catch (Exception ex) when (ex is InvalidCastException or ArgumentOutOfRangeException)
        {
            Util_Debug.LogError("Lobby reply " + m.Type + " could not be read: " + ex.Message);
            map = null;
        }
        callback?.Invoke(map);
    }

    /// <summary>"desc", "spin", "SpinTime", then by the prize kind; a number that does not read is left out.</summary>
    private static Dictionary<string, object> SpinMap(Message m)
    {
        var map = new Dictionary<string, object> { ["desc"] = m.GetString(0), ["spin"] = m.GetString(1) };
        if (long.TryParse(m.GetString(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) map["SpinTime"] = ticks;
        var value = m.GetString(3);
        switch (m.GetString(2))
        {
            case "Cash":
                if (Int(value) is { } cash) map["Cash"] = cash;
                break;
            case "Coin":
                if (Int(value) is { } coin) map["Coin"] = coin;
                break;
            case "Cash_Coin":
            {
                var parts = value.Split('_');
                if (parts.Length == 2 && Int(parts[0]) is { } c1 && Int(parts[1]) is { } c2)
                {
                    map["Cash"] = c1;
                    map["Coin"] = c2;
                }
                break;
            }
            case "Board": map["Board"] = value; break;
            case "Dice": map["Dice"] = value; break;
        }
        return map;
    }

    private static int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static string Decimal(uint v) => v.ToString(CultureInfo.InvariantCulture);
}
