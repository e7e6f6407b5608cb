using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Engine;
using Ludo.Net;

namespace Ludo.Game;

/// <summary>
/// The backend facade: holds the account and the matchmaking and match records in flight, turns the
/// online facade's requests into calls on the login, lobby and game-room clients, and hands every answer
/// and event of the services to the main thread through <see cref="queue_Callback"/>, drained every frame.
/// </summary>
public sealed partial class Net_GameSparks : Component
{
    /// <summary>One queued step: a callback and the payload it gets (a service message, a map of values, or none).</summary>
    public readonly struct FuncData(Action<object?>? func, object? data)
    {
        public readonly object? data = data;
        public readonly Action<object?>? func = func;

        public void Execute() => func?.Invoke(data);
    }

    public static Net_GameSparks? inst;

    public Network_Manager? nm;
    public IGameRoomEvents? pio_game;
    public Plug_PlayerIO_Auth? pio_auth;
    public Plug_PlayerIO_Lobby? pio_lobby;

    /// <summary>Answers and events waiting for the main thread, oldest first; safe to add to from any thread.</summary>
    public readonly ConcurrentQueue<FuncData> queue_Callback = new();

    // ---- the account ----
    public string userName = "";
    public string userPass = "";
    public string userID = "";
    public string dpID = "";
    public string userAuthToken = "";
    public string userFullName = "";
    public string emailID = "";
    public bool isLoggedIn;

    // ---- matchmaking and the match in flight ----
    public int playerNum;
    public bool quickMode;
    public string? gameCode;
    public string? gamePot;
    public string? turnID;
    public Network_Manager.MatchMakingData? mmData;
    public Network_Manager.MatchData? mData;

    private bool _bound;

    public string UserFullName { get => userFullName; set => userFullName = value; }
    public string UserName { get => userName; set => userName = value; }
    public string UserPass { get => userPass; set => userPass = value; }
    public string UserID { get => userID; set => userID = value; }
    public string EmailID { get => emailID; set => emailID = value; }
    public string DisplayID { get => dpID; set => dpID = value; }
    public string UserAuthToken { get => userAuthToken; set => userAuthToken = value; }
    public bool IsLoggedIn { get => isLoggedIn; set => isLoggedIn = value; }

    /// <summary>Requests reach a room client only when the game-service client is active for play.</summary>
    public static bool IsActive => NetworkHandler.IsActiveForPlay;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void Start()
    {
        if (inst != this) return;
        nm = Network_Manager.inst;
        pio_auth = Plug_PlayerIO_Auth.inst;
        pio_lobby = Plug_PlayerIO_Lobby.inst;
        pio_game ??= Loop.FindObjectsOfType<IGameRoomEvents>(includeInactive: true).FirstOrDefault();
        Listners_Bind();
    }

    protected override void Update()
    {
        if (inst == this) Drain_Callbacks();
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    // ---- the callback queue ----

    /// <summary>Queues <paramref name="func"/>(<paramref name="data"/>) for the main thread; safe from any thread.</summary>
    public void Enqueue(Action<object?> func, object? data) => queue_Callback.Enqueue(new FuncData(func, data));

    /// <summary>
    /// Queues on the live facade; without one (a scene that has no online part) the step runs on the next
    /// frame through a delayed call, or at once when there is no frame loop at all.
    /// </summary>
    public static void Post(Action<object?> func, object? data)
    {
        if (inst is { IsGone: false } n) n.Enqueue(func, data);
        else if (GameLoop.Current != null) Tween.DelayedCall(0f, () => func(data));
        else func(data);
    }

    /// <summary>
    /// Runs every queued step in arrival order, including steps queued while this runs. A step that fails
    /// ends the drain (logged); its entry is gone and the ones behind it run on the next call.
    /// </summary>
    public void Drain_Callbacks()
    {
        while (queue_Callback.TryDequeue(out var entry))
        {
            try
            {
                entry.Execute();
            }
            catch (Exception ex)
            {
                Util_Debug.LogError("Callback failed: " + ex.GetType().Name + ": " + ex.Message);
                return;
            }
        }
    }

    // ---- listeners of the game-room client ----

    /// <summary>Binds the game-room events once, and only when the service is active for play.</summary>
    public void Listners_Bind()
    {
        if (_bound || !IsActive || pio_game is not { } g) return;
        _bound = true;
        g.OnMatchUpdatedMessage += m => Enqueue(On_MatchMaking_Update, m);
        g.OnMatchFoundMessage += m => Enqueue(On_MatchMaking_Complete, m);
        g.OnMatchNotFoundMessage += m => Enqueue(On_MatchMaking_Failed, m);
        g.OnChallengeSentMessage += m => Enqueue(Response_Challenge_Send, m);
        g.OnChallengeAcceptedMessage += m => Enqueue(On_Challenge_Accepted, m);
        g.OnChallengeIssuedMessage += m => Enqueue(On_Challenge_Receive, m);
        g.OnChallengeStartedMessage += m => Enqueue(On_Challenge_Start, m);
        g.OnChallengeTurnTakenMessage += m => Enqueue(On_Challenge_TurnTaken, m);
        g.OnChallengeWonMessage += m => Enqueue(On_Challenge_Won, m);
        g.OnChallengeLostMessage += m => Enqueue(On_Challenge_Lost, m);
        g.OnChallengeChatMessage += m => Enqueue(On_Challenge_Chat, m);
        g.OnScriptMessage += m => Enqueue(On_ScriptMessage, m);
        g.OnChallengeRejoin += m => Enqueue(On_Challenge_Rejoin, m);
        g.OnRoomErrorMessage += m => Enqueue(On_Room_Error, m);
    }

    // ---- profile and wallet ----

    /// <summary>Publishes the wallet part of a login profile: "Cash", "Coin", the last spin and "GP_IAPState".</summary>
    public void On_Response_ScriptData(Plug_PlayerIO_Auth.PlayerProfile playerProfile)
    {
        ArgumentNullException.ThrowIfNull(playerProfile);
        SetValueLater(Constants.GV_Cash, Whole(playerProfile.m_cash));
        SetValueLater(Constants.GV_Coin, Whole(playerProfile.m_coin));
        Network_Manager.playerData.spinTime = TicksToTime(playerProfile.m_spinTicks);
        SetValueLater(Constants.GP_IAPState, Whole(playerProfile.m_iapState));
    }

    /// <summary>Asks the lobby for the wallet; a profile answer updates cash and coins, an absent one changes nothing.</summary>
    public void RefreshPlayerProfile()
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_RefreshData(answer => Enqueue(Response_RefreshPlayerProfile, answer));
    }

    internal void Response_RefreshPlayerProfile(object? answer)
    {
        if (answer is not Message m || Plug_PlayerIO_Auth.PlayerProfile.FromJson(m.TryGetString(0)) is not { } p) return;
        Network_Manager.playerData.cash = Whole(p.m_cash);
        SetValueLater(Constants.GV_Cash, Network_Manager.playerData.cash);
        Network_Manager.playerData.coin = Whole(p.m_coin);
        SetValueLater(Constants.GV_Coin, Network_Manager.playerData.coin);
        // The KYC state moves on the service (an operator's approval): the screens show where it stands.
        Network_Manager.playerData.iapSt = Whole(p.m_iapState);
        SetValueLater(Constants.GP_IAPState, Network_Manager.playerData.iapSt);
        WalletRead?.Invoke();
    }

    /// <summary>The service's wallet has been read back into the player's record (after a match, for one).</summary>
    public event Action? WalletRead;

    /// <summary>After an online coin or cash match (started or resumed): leaves the game room and refreshes the wallet. Never throws.</summary>
    public void LeaveGameRoom()
    {
        PrivateTable.inst.Forget_Mutes();
        try
        {
            // A match resumed after a restart has no matchmaking record of this run: its own record says the pot.
            if (!IsActive || Math.Max(mmData?.pot ?? 0, mData?.mmData.pot ?? 0) <= 0) return;
            if (pio_game != null) pio_game.LeaveRoom();
            else NetworkHandler.Instance?.LeaveGameRoom();
            RefreshPlayerProfile();
        }
        catch (Exception ex)
        {
            Util_Debug.Log("LeaveGameRoom: " + ex.Message);
        }
    }

    /// <summary>The date and time of 100 ns ticks since 0001-01-01; now when they are out of range.</summary>
    public static DateTime TicksToTime(long ticks) =>
        ticks is >= 0 and <= 3155378975999999999 ? new DateTime(ticks) : DateTime.Now;

    /// <summary>Sets a global value through the thread-safe UI action (0.1 s later, not saved); directly without a UI manager.</summary>
    internal static void SetValueLater(string key, object? value)
    {
        if (UI_Manager.inst is { IsGone: false } um) um.Take_Action_ThreadSafe(UI_Manager.Action.GlobalValue, key, value);
        else Util_GlobalValues.Set_Value(key, value, false);
    }

    internal static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
