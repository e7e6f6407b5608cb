using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The game-room connection: finds or creates the matchmaking room, rejoins a running match by its room id,
/// sends challenges, turns and chat, and raises one event for each message the room sends. Events are
/// raised on the client library's delivery thread; the facade queues them for the frame loop.
/// </summary>
public sealed partial class Plug_PlayerIO_Game : Component, IGameRoomEvents
{
    public static Plug_PlayerIO_Game? inst;

    private static readonly Action<Message?> Nothing = _ => { };

    // Field-like events: adding and removing swap the handler list with a compare-and-exchange loop, and
    // each starts with (and keeps) a handler that does nothing, so raising one is always safe.
    public event Action<Message?>? OnMatchUpdatedMessage = Nothing;
    public event Action<Message?>? OnMatchFoundMessage = Nothing;
    public event Action<Message?>? OnMatchNotFoundMessage = Nothing;
    public event Action<Message?>? OnChallengeAcceptedMessage = Nothing;
    public event Action<Message?>? OnChallengeSentMessage = Nothing;
    public event Action<Message?>? OnChallengeIssuedMessage = Nothing;
    public event Action<Message?>? OnChallengeStartedMessage = Nothing;
    public event Action<Message?>? OnChallengeTurnTakenMessage = Nothing;
    public event Action<Message?>? OnChallengeDrawnMessage = Nothing;
    public event Action<Message?>? OnChallengeWonMessage = Nothing;
    public event Action<Message?>? OnChallengeLostMessage = Nothing;
    public event Action<Message?>? OnChallengeChatMessage = Nothing;
    public event Action<Message?>? OnScriptMessage = Nothing;
    public event Action<Message?>? OnChallengeRejoin = Nothing;
    public event Action<Message?>? OnRoomErrorMessage = Nothing;

    private readonly object _gate = new();
    private volatile bool _inMatchMaking;
    private volatile bool _cancelled;
    // The room refused the player in a way that ends the search: the close that follows is expected, and the facade says why.
    private volatile bool _refused;
    private Connection? _connection;
    private Action<bool>? _joinCallback;

    /// <summary>Leaves the game screen when the room closes outside matchmaking; replaceable for tests.</summary>
    public static System.Action LeaveGame = () => UI_Manager.inst?.Take_Action_ThreadSafe(UI_Manager.Action.Function, UI_Manager.Function_Target(nameof(UI_Manager.UI_ExitGame)), null);

    public bool isInMatchMakingMode { get => _inMatchMaking; internal set => _inMatchMaking = value; }

    /// <summary>
    /// How long a dropped connection of a running match is tried again (seconds), with growing pauses,
    /// before the player is taken out of the game: the service's turn clock plus its grace, so that a
    /// player who comes back within it misses at most a turn the service played for them. 0: never.
    /// The match's start says it; a service that does not keeps <see cref="DefaultReconnectWindow"/>.
    /// </summary>
    public double reconnectWindow = DefaultReconnectWindow;

    /// <summary>The service's own default turn (8 s) and grace (2 s).</summary>
    public const double DefaultReconnectWindow = 10;

    /// <summary>Longest window taken from a start message: a player is not kept waiting longer, and a wild value cannot overflow the deadline.</summary>
    public const double MaxReconnectWindow = 120;

    /// <summary>Shown while a dropped match connection is being tried again (true), and taken away (false).</summary>
    public static Action<bool> ReconnectNotice = showing =>
        UI_Manager.inst?.Take_Action_ThreadSafe(UI_Manager.Action.GlobalValue, Constants.GP_Reconnecting, showing);

    // A match has started or been rejoined on the connection and has not ended.
    private volatile bool _inMatch;
    private string _roomId = "";
    private int _reconnecting;

    public bool m_isCancelled => _cancelled;

    public Connection? connection { get { lock (_gate) return _connection; } }

    public Action<bool>? gameRoomJoinCallback { get { lock (_gate) return _joinCallback; } }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        StopFullRetry();
        Dispose();
        SceneSingleton.Release(ref inst, this);
    }

    // ---- joining ----

    /// <summary>
    /// The pauses (seconds) before each new try of a search that a full service refused; after the last refusal
    /// the search ends with the service's words.
    /// </summary>
    public static readonly float[] FullRetryDelays = [2f, 4f, 8f, 16f, 30f, 30f];

    /// <summary>A full service's words, shown while the game tries again (once a search, or by the lobby); replaceable for tests.</summary>
    public static Action<string> FullNotice = text => Net_GameSparks.Post(_ => Network_Manager.inst?.On_Service_Full(text), null);

    private int _fullRefusals;
    private TweenHandle? _fullRetry;

    /// <summary>Joins the first open room for this record's game code and pot, or creates one.</summary>
    public void Request_MatchMaking(Network_Manager.MatchMakingData matchMakingData)
    {
        StopFullRetry();
        Interlocked.Exchange(ref _fullRefusals, 0);
        _cancelled = false;
        Search(matchMakingData);
    }

    private void Search(Network_Manager.MatchMakingData matchMakingData)
    {
        _inMatchMaking = true;
        _refused = false;
        NetworkHandler.JoinGameRoom_s(matchMakingData, OnMatchMakingJoined, (code, message) =>
        {
            Util_Debug.Log(string.Format(CultureInfo.InvariantCulture, "ErrorCode: {0} Message: {1}", code, message));
            _inMatchMaking = false;
            if (code == ErrorCode.ServiceFull) OnFull(matchMakingData, message);
            else if (Plug_PlayerIO_Lobby.IsUnreachable(code))
            {
                // Nobody answered: not "no one is searching". The search ends with the reason, and the game recovers.
                CallBack_RoomError(Message.Create(RoomMessages.Error, Network_Manager.Msg_ServiceLost, RoomMessages.SearchEnded));
                Plug_PlayerIO_Lobby.ServiceUnreachable();
            }
            // The service refused this search (a table it does not offer, a paid match open already): its reason ends it.
            else if (code == ErrorCode.AccessDenied) CallBack_RoomError(Message.Create(RoomMessages.Error, message, RoomMessages.SearchEnded));
            else CallBack_MatchNotFound(null);
        });
    }

    // The service takes no more players just now: the player reads why, and the search tries again after a
    // growing pause, until the player leaves the search or the last pause has gone by.
    private void OnFull(Network_Manager.MatchMakingData matchMakingData, string text)
    {
        if (_cancelled) return;
        var refusals = Interlocked.Increment(ref _fullRefusals);
        if (refusals > FullRetryDelays.Length || GameLoop.Current == null || IsGone)
        {
            Interlocked.Exchange(ref _fullRefusals, 0);
            CallBack_RoomError(Message.Create(RoomMessages.Error, text, RoomMessages.SearchEnded));
            return;
        }
        if (refusals == 1) FullNotice(text);
        var delay = FullRetryDelays[refusals - 1];
        Util_Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "The game service is full; searching again in {0} s", delay));
        // Delayed calls may be scheduled from any thread; the try itself starts on the frame loop.
        _inMatchMaking = true;
        lock (_gate)
            _fullRetry = Tween.DelayedCall(delay, () =>
            {
                lock (_gate) _fullRetry = null;
                if (!_cancelled && !IsGone) Search(matchMakingData);
            });
    }

    private void StopFullRetry()
    {
        TweenHandle? retry;
        lock (_gate)
        {
            retry = _fullRetry;
            _fullRetry = null;
        }
        if (retry is { } r) Tween.Cancel(r);
    }

    private void OnMatchMakingJoined(Connection c)
    {
        lock (_gate)
        {
            // The player gave up before the room answered: this connection is never used.
            if (_cancelled)
            {
                c.Disconnect();
                return;
            }
            Bind(c);
        }
    }

    /// <summary>Stops searching: the service frees the seat and closes the connection.</summary>
    public void CancelMatchMaking()
    {
        _cancelled = true;
        StopFullRetry();
        Send(new Message(RoomMessages.CancelMatchMaking));
    }

    /// <summary>Joins a running match's room by its id; <paramref name="callback"/> hears whether it worked.</summary>
    public void JoinGameRoom(string id, Action<bool>? callback)
    {
        _inMatchMaking = false;
        _refused = false;
        lock (_gate) _joinCallback = callback;
        NetworkHandler.JoinGameRoomById_s(id, c =>
        {
            lock (_gate) Bind(c);
            TakeJoinCallback()?.Invoke(true);
        }, (code, message) =>
        {
            Util_Debug.Log(string.Format(CultureInfo.InvariantCulture, "ErrorCode: {0} Message: {1}", code, message));
            if (_inMatchMaking)
            {
                _inMatchMaking = false;
                CallBack_MatchNotFound(null);
            }
            else TakeJoinCallback()?.Invoke(false);
        });
    }

    private Action<bool>? TakeJoinCallback()
    {
        lock (_gate)
        {
            var cb = _joinCallback;
            _joinCallback = null;
            return cb;
        }
    }

    /// <summary>Leaves the room the client is in: its handlers come off and it is closed.</summary>
    public void LeaveGameRoom()
    {
        Connection? c;
        _inMatch = false;
        _atTable = false;
        lock (_gate)
        {
            c = _connection;
            _connection = null;
        }
        if (c == null) return;
        c.OnMessage -= OnMessage;
        c.OnDisconnect -= OnDisconnect;
        if (c.Connected) c.Disconnect();
    }

    void IGameRoomEvents.LeaveRoom() => LeaveGameRoom();

    public void Dispose() => LeaveGameRoom();

    // Called under _gate.
    private void Bind(Connection c)
    {
        if (_connection == c) return;
        if (_connection is { } old)
        {
            old.OnMessage -= OnMessage;
            old.OnDisconnect -= OnDisconnect;
        }
        _connection = c;
        _roomId = c.RoomId;
        c.OnMessage += OnMessage;
        c.OnDisconnect += OnDisconnect;
    }

    // ---- requests ----

    /// <summary>Issues the match's challenge: only the code travels ("C_" and the game code).</summary>
    public void Request_CreateChallenge(string cCode, int maxPlayers, List<string>? usersToSend, string? msg) =>
        Send(Message.Create(RoomMessages.ChallengeIssued, cCode));

    public void Request_AcceptChallenge(string cId) => Send(Message.Create(RoomMessages.ChallengeAccepted, cId));

    public void Request_LogChallengeEvent(string cid, string turnEvent) => Send(Message.Create(turnEvent, cid));

    public void Request_LogChallengeEvent(string cid, string turnEvent, int pawnId) =>
        Send(Message.Create(turnEvent, cid, pawnId.ToString(CultureInfo.InvariantCulture)));

    public void Request_ChatChallenge(string cid, string message) => Send(Message.Create(RoomMessages.Chat, cid, message));

    /// <summary>Without an open game-room connection nothing is sent.</summary>
    private void Send(Message m)
    {
        if (connection is { Connected: true } c) c.Send(m);
    }

    // ---- what the room sends ----

    internal void OnMessage(object sender, Message m)
    {
        switch (m.Type)
        {
            case RoomMessages.MatchMakingUpdate:
                // The room may go back to searching after a match was found (a player left before the start).
                if (!_inMatch && !_refused) _inMatchMaking = true;
                CallBack_MatchUpdate(m);
                break;
            // Matched is not started: a room that closes before the start is a search that found nobody.
            case RoomMessages.MatchMakingComplete: CallBack_MatchFound(m); break;
            case RoomMessages.ChallengeSent: CallBack_ChallengeSent(m); break;
            case RoomMessages.ChallengeIssued: CallBack_ChallengeIssued(m); break;
            case RoomMessages.ChallengeAccepted: CallBack_ChallengeAccepted(m); break;
            case RoomMessages.ChallengeStart:
                _inMatch = true;
                _inMatchMaking = false;
                reconnectWindow = ReconnectWindowOf(m);
                CallBack_ChallengeStarted(m);
                break;
            case RoomMessages.ChallengeRejoin:
                _inMatch = true;
                _inMatchMaking = false;
                reconnectWindow = ReconnectWindowOf(m);
                CallBack_ChallengeRejoin(m);
                break;
            case RoomMessages.ChallengeTurnTaken:
                // The message that ends the match reveals the dice seed.
                if (m.Count > TurnFields.DiceSeed) _inMatch = false;
                CallBack_ChallengeTurnTaken(m);
                break;
            case RoomMessages.ChallengeChat: CallBack_ChallengeChat(m); break;
            case TableMessages.State:
            case TableMessages.Closed:
            case TableMessages.Reported:
                CallBack_Table(m);
                break;
            // At a private table before its match (or between matches) a refusal is the table's to tell.
            case RoomMessages.Error when IsAtTable && !_inMatch:
                CallBack_Table(m);
                break;
            case RoomMessages.Error:
                if (_inMatchMaking && m.TryGetString(ErrorFields.Ends) == RoomMessages.SearchEnded)
                {
                    _refused = true;
                    _inMatchMaking = false;
                }
                CallBack_RoomError(m);
                break;
        }
    }

    /// <summary>The turn clock a start or rejoin carries, in seconds; the default when it has none or a value out of reason.</summary>
    internal static double ReconnectWindowOf(Message m) =>
        long.TryParse(m.TryGetString(StartFields.TurnClockMs), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms > 0
            ? Math.Min(ms / 1000.0, MaxReconnectWindow)
            : DefaultReconnectWindow;

    internal void OnDisconnect(object sender, string reason)
    {
        lock (_gate)
        {
            // An old connection that was replaced says nothing about the room the player is in now.
            if (_connection != null && !ReferenceEquals(sender, _connection)) return;
        }
        if (_refused) return;
        if (IsAtTable && !_inMatch)
        {
            TableConnectionClosed();
            return;
        }
        if (_inMatch && !_inMatchMaking && reconnectWindow > 0 && _roomId.Length > 0)
        {
            Reconnect(_roomId);
            return;
        }
        if (!_inMatchMaking || _cancelled) LeaveGame();
        else
        {
            _inMatchMaking = false;
            CallBack_MatchNotFound(null);
        }
    }

    /// <summary>
    /// Joins the running match's room again, pausing 0.25 s, 0.5 s, 1 s … between tries, until it works
    /// (the service then sends the match as it stands) or the window is over (the disconnect rule applies).
    /// </summary>
    private void Reconnect(string roomId)
    {
        if (Interlocked.Exchange(ref _reconnecting, 1) == 1) return;
        ReconnectNotice(true);
        var deadline = DateTime.UtcNow.AddSeconds(reconnectWindow);
        var pause = 0.25;
        void Attempt()
        {
            NetworkHandler.JoinGameRoomById_s(roomId, c =>
            {
                lock (_gate) Bind(c);
                Volatile.Write(ref _reconnecting, 0);
                ReconnectNotice(false);
            }, (code, message) =>
            {
                var wait = Math.Min(pause, (deadline - DateTime.UtcNow).TotalSeconds);
                pause *= 2;
                if (wait <= 0 || !_inMatch)
                {
                    Volatile.Write(ref _reconnecting, 0);
                    ReconnectNotice(false);
                    _inMatch = false;
                    LeaveGame();
                    return;
                }
                _ = Task.Delay(TimeSpan.FromSeconds(wait)).ContinueWith(_ => Attempt(), TaskScheduler.Default);
            });
        }
        Attempt();
    }

    public void CallBack_MatchUpdate(Message? m) => Raise(OnMatchUpdatedMessage, m);
    public void CallBack_MatchFound(Message? m) => Raise(OnMatchFoundMessage, m);
    public void CallBack_MatchNotFound(Message? m) => Raise(OnMatchNotFoundMessage, m);
    public void CallBack_ChallengeSent(Message? m) => Raise(OnChallengeSentMessage, m);
    public void CallBack_ChallengeIssued(Message? m) => Raise(OnChallengeIssuedMessage, m);
    public void CallBack_ChallengeAccepted(Message? m) => Raise(OnChallengeAcceptedMessage, m);
    public void CallBack_ChallengeStarted(Message? m) => Raise(OnChallengeStartedMessage, m);
    public void CallBack_ChallengeTurnTaken(Message? m) => Raise(OnChallengeTurnTakenMessage, m);
    public void CallBack_ChallengeChat(Message? m) => Raise(OnChallengeChatMessage, m);
    public void CallBack_ScriptMessage(Message? m) => Raise(OnScriptMessage, m);
    public void CallBack_ChallengeDraw(Message? m) => Raise(OnChallengeDrawnMessage, m);
    public void CallBack_ChallengeWon(Message? m) => Raise(OnChallengeWonMessage, m);
    public void CallBack_ChallengeLost(Message? m) => Raise(OnChallengeLostMessage, m);
    public void CallBack_ChallengeRejoin(Message? m) => Raise(OnChallengeRejoin, m);
    public void CallBack_RoomError(Message? m) => Raise(OnRoomErrorMessage, m);

    // The message's fields are not written out: they carry player ids (a phone number may be one) and chat.
    private static void Raise(Action<Message?>? e, Message? m)
    {
        Util_Debug.Log(m == null ? "Game room: (no message)" : string.Format(CultureInfo.InvariantCulture, "Game room: {0} ({1} fields)", m.Type, m.Count));
        e?.Invoke(m);
    }
}
