using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Bots;

namespace Ludo.Game;

/// <summary>What a host opens: the game type, quick mode, the currency and (for coins and cash) one of the menu's pots.</summary>
public readonly record struct TableKind(Network_Manager.GameType GameType, bool Quick, string Currency, int Pot)
{
    public CreateTableRequest ToRequest() => new(GameType.ToString(), Quick, Currency, Currency == TableCurrencies.Free ? 0 : Pot);
}

/// <summary>
/// The game's side of a private table: create or join by code, the table's seats as the service pushes them, the
/// host's controls, leaving, and the chat safety tools (mute here, block on the account, report). Every event is
/// raised on the main thread. Once the match starts, the table's connection is the game-room connection of
/// <see cref="Plug_PlayerIO_Game"/> and the usual match flow takes over.
/// </summary>
public sealed class PrivateTable
{
    private static PrivateTable? s_inst;

    public static PrivateTable inst => s_inst ??= new PrivateTable();

    /// <summary>Forgets the table and every subscriber: each test starts from a new one.</summary>
    public static void ResetForTests() => s_inst = null;

    public const string BadCodeText = "A table code has 6 letters and digits.";
    public const string OfflineText = "The game service cannot be reached.";
    public const string RefusedTitle = "Table";

    public event Action<TableStateJson>? Opened;
    public event Action<TableStateJson>? Changed;
    /// <summary>The service closed this player's place at the table (removed, the table's time is over, the pot could not be taken), or the connection was lost.</summary>
    public event Action<string>? Closed;
    public event Action? Left;
    /// <summary>Creating or joining failed: the text to show.</summary>
    public event Action<string>? Failed;
    /// <summary>A table control was refused: the text to show. Without a subscriber it goes in a message box.</summary>
    public event Action<string>? Refused;
    public event Action<string>? Reported;
    public event Action<IReadOnlyList<BlockedPlayerJson>>? BlockedChanged;

    private readonly HashSet<string> _muted = new(StringComparer.Ordinal);
    private List<BlockedPlayerJson> _blocked = [];
    private Plug_PlayerIO_Game? _boundGame;
    private Plug_PlayerIO_Lobby? _boundLobby;
    private bool _opening;

    /// <summary>The last state the service sent; null when not at a table.</summary>
    public TableStateJson? State { get; private set; }

    public string Code => State?.code ?? "";

    public bool IsHost => State != null && State.host == MyNetId;

    /// <summary>This player's net id: the signed-in client's, else the player record's.</summary>
    public static string MyNetId => NetworkHandler.NetworkClient?.ConnectUserId ?? Network_Manager.playerData.netID ?? "";

    /// <summary>The line a host reads out or sends to friends.</summary>
    public string ShareLine => Code.Length == 0 ? "" : "Join my table in Vornek Ludo with the code " + Code + ".";

    /// <summary>The account's blocked players as last read from the service.</summary>
    public IReadOnlyList<BlockedPlayerJson> BlockedPlayers => _blocked;

    // ---- create, join, leave ----

    public void Create(TableKind kind)
    {
        if (!Bind(out var handler)) return;
        _opening = true;
        Remember(kind.GameType, kind.Quick, kind.Currency, kind.Pot);
        handler.CreateTable(kind.ToRequest(), Opened_, Failed_);
    }

    /// <summary>Joins by what the player typed or pasted (any case, spaces and dashes allowed).</summary>
    public void Join(string typed)
    {
        var code = TableCodes.Normalize(typed);
        if (code == null)
        {
            Post(() => Failed?.Invoke(BadCodeText));
            return;
        }
        if (!Bind(out var handler)) return;
        _opening = true;
        handler.JoinTable(code, Opened_, Failed_);
    }

    public void Leave()
    {
        if (_boundGame is not { IsAtTable: true } g)
        {
            Forget();
            return;
        }
        g.Request_Table(new Message(TableMessages.Leave));
        g.LeaveGameRoom();
        Forget();
        Left?.Invoke();
    }

    public void SetReady(bool ready) => Send(Message.Create(TableMessages.Ready, ready ? "1" : "0"));

    public void Remove(string netId) => Send(Message.Create(TableMessages.Kick, netId ?? ""));

    public void AddComputer(BotLevel level) => Send(Message.Create(TableMessages.AddComputer, level.Name()));

    public void Start() => Send(new Message(TableMessages.Start));

    public void Report(string netId, string reason = "") =>
        SendReport(Message.Create(TableMessages.Report, netId ?? "", (reason ?? "").Length > TableMessages.MaxReportReason ? reason![..TableMessages.MaxReportReason] : reason ?? ""));

    /// <summary>A chat line at the table before (or between) matches; during a match the match's chat is used.</summary>
    public void Chat(string text)
    {
        if (State != null) Send(Message.Create(RoomMessages.Chat, State.roomId, text ?? ""));
    }

    // ---- chat safety ----

    public void Mute(string netId) => _muted.Add(netId);

    public void Unmute(string netId) => _muted.Remove(netId);

    /// <summary>A public match's room was left: its mutes go with it, as a table's do when it is left.</summary>
    public void Forget_Mutes()
    {
        if (State == null) _muted.Clear();
    }

    /// <summary>This game hides the player's lines (muted here, or blocked on the account).</summary>
    public bool IsMuted(string netId) => _muted.Contains(netId) || _blocked.Any(b => b.netId == netId);

    public void Block(string netId) => SendLobby(Message.Create(TableMessages.Block, netId ?? ""));

    public void Unblock(string netId) => SendLobby(Message.Create(TableMessages.Unblock, netId ?? ""));

    public void RequestBlocked() => SendLobby(new Message(TableMessages.Blocked));

    // ---- what comes back ----

    private void Opened_(Connection c)
    {
        if (Plug_PlayerIO_Game.inst is not { } g)
        {
            c.Disconnect();
            return;
        }
        g.OpenTable(c);
    }

    private void Failed_(ErrorCode code, string message) => Post(() =>
    {
        _opening = false;
        Failed?.Invoke(Plug_PlayerIO_Lobby.IsUnreachable(code) ? OfflineText : message);
    });

    internal void OnTableMessage(Message? m) => Post(() => Take(m));

    internal void Take(Message? m)
    {
        if (m == null)
        {
            if (State == null && !_opening) return;
            Forget();
            Closed?.Invoke(OfflineText);
            return;
        }
        switch (m.Type)
        {
            case TableMessages.State:
                if (RoomJson.Read(m.TryGetString(0), TableJson.Default.TableStateJson) is not { seats: not null } state)
                {
                    Util_Debug.LogWarning("The table's state could not be read");
                    return;
                }
                var first = State == null;
                State = state;
                _opening = false;
                Remember(state);
                if (first) Opened?.Invoke(state);
                else Changed?.Invoke(state);
                break;
            case TableMessages.Closed:
                var reason = m.TryGetString(0) ?? "";
                Forget();
                Closed?.Invoke(reason);
                break;
            case TableMessages.Reported:
                Reported?.Invoke(m.TryGetString(0) ?? "");
                break;
            case RoomMessages.Error:
                var text = m.TryGetString(ErrorFields.Text) ?? "";
                // The room turned the new connection away (full, started, removed): the join failed.
                if (State == null && _opening)
                {
                    _opening = false;
                    Failed?.Invoke(text);
                    break;
                }
                if (Refused != null) Refused.Invoke(text);
                else Util_MessageBox.Show(RefusedTitle, text, Util_MessageBox.BTN.Okay, null);
                break;
        }
    }

    internal void OnBlockListReply(Message m) => Post(() =>
    {
        if (m.TryGetString(0) == RoomMessages.Error)
        {
            var text = m.TryGetString(1) ?? "";
            if (Refused != null) Refused.Invoke(text);
            else Util_MessageBox.Show(RefusedTitle, text, Util_MessageBox.BTN.Okay, null);
            return;
        }
        if (m.Type == TableMessages.Blocked)
        {
            _blocked = RoomJson.Read(m.TryGetString(0), TableJson.Default.BlockedListJson)?.blocked ?? [];
            BlockedChanged?.Invoke(_blocked);
        }
        // A block or an unblock: the list is read again, so that it holds the names the service knows.
        else RequestBlocked();
    });

    // ---- plumbing ----

    private bool Bind(out NetworkHandler handler)
    {
        handler = NetworkHandler.Instance!;
        BindClients();
        if (handler == null || _boundGame == null)
        {
            Post(() => Failed?.Invoke(OfflineText));
            return false;
        }
        return true;
    }

    // The clients are scene components: subscribed once each, and again when a new one replaces them.
    private void BindClients()
    {
        if (Plug_PlayerIO_Game.inst is { } g && g != _boundGame)
        {
            if (_boundGame != null) _boundGame.OnTableMessage -= OnTableMessage;
            _boundGame = g;
            g.OnTableMessage += OnTableMessage;
        }
        if (Plug_PlayerIO_Lobby.inst is { } l && l != _boundLobby)
        {
            if (_boundLobby != null) _boundLobby.BlockListReply -= OnBlockListReply;
            _boundLobby = l;
            l.BlockListReply += OnBlockListReply;
        }
    }

    private void Send(Message m)
    {
        BindClients();
        _boundGame?.Request_Table(m);
    }

    // A public match's room takes reports too, so this one is not kept to tables.
    private void SendReport(Message m)
    {
        BindClients();
        _boundGame?.Request_Report(m);
    }

    private void SendLobby(Message m)
    {
        BindClients();
        if (_boundLobby?.Request_BlockList(m) != true) Post(() => Refused?.Invoke(OfflineText));
    }

    private void Forget()
    {
        State = null;
        _opening = false;
        _muted.Clear();
    }

    // The match that starts at the table builds from this record, as a searched one builds from the pot menu's.
    private static void Remember(Network_Manager.GameType type, bool quick, string currency, int pot)
    {
        if (Net_GameSparks.inst is not { } net) return;
        var mm = new Network_Manager.MatchMakingData
        {
            gameType = type,
            quick = quick,
            pot = currency == TableCurrencies.Free ? 0 : pot,
            platform = currency == TableCurrencies.Cash ? Network_Manager.Playtform.Cash : Network_Manager.Playtform.Coin,
        };
        mm.code = mm.Get_GameCode();
        net.mmData = mm;
    }

    private static void Remember(TableStateJson s)
    {
        if (!GameCodes.TryParse(s.gameCode, out var kind)) return;
        Remember((Network_Manager.GameType)kind.GameType, kind.Quick, s.currency, (int)Math.Clamp(s.pot, 0, int.MaxValue));
    }

    private static void Post(System.Action step) => Net_GameSparks.Post(_ => step(), null);

    /// <summary>The pot as the table screen shows it: "Free", or the amount and its currency.</summary>
    public static string PotText(TableStateJson s) =>
        s.currency == TableCurrencies.Free ? "Free" : s.pot.ToString("N0", CultureInfo.InvariantCulture) + " " + (s.currency == TableCurrencies.Cash ? "cash" : "coins");
}
