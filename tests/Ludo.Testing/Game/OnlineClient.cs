using Ludo.Net;
using Message = Ludo.Net.Message;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;

namespace Ludo.Game.Tests;

/// <summary>What one game client saw of its online match, handed out of its load context as JSON.</summary>
public sealed record ClientReport(
    string NetId,
    int Turns,
    List<string> Mismatches,
    List<string> EndPanels,
    int CoinBefore,
    int CoinAtStart,
    int CoinAfter,
    List<string> Winners,
    List<string> Losers,
    bool? DiceVerified,
    double MatchSeconds,
    bool Resumed,
    bool Quit,
    int Reconnects,
    double StartToSceneMs,
    List<double> RollToDiceMs,
    List<string> MatchIds,
    int Wins,
    string Error,
    string HistoryDice = "",
    bool HistoryBoard = false);

/// <summary>How a client plays: which pot, and whether it loses its connection or quits at some turn.</summary>
public sealed record ClientPlan(int GameType, bool Quick, int Pot, int Seed, int DropAtTurn = 0, int QuitAtTurn = 0, int TimeoutSeconds = 240,
    int GiveUpAtTurn = 0, int Rematches = 0);

/// <summary>
/// One whole game client: the game's own classes loaded afresh into an assembly load context of their
/// own (the game keeps its state in statics, so two clients in one process need two copies), running
/// its own game loop on its own thread against the service: it signs in, searches for the pot, plays
/// its seat by taps as a person would, and checks after every turn of the service that the board its
/// rule engine walked to is the service's board.
/// </summary>
public static class OnlineClient
{
    /// <summary>Runs a client in a new load context; the report comes back when its match has ended (or it gave up).</summary>
    public static Task<ClientReport> RunIsolatedAsync(string serviceUrl, string userName, string secret, ClientPlan plan)
    {
        var context = new GameContext("client-" + plan.Seed);
        var type = context.LoadFromAssemblyPath(typeof(OnlineClient).Assembly.Location).GetType(typeof(OnlineClient).FullName!)!;
        var run = type.GetMethod(nameof(Run), BindingFlags.Public | BindingFlags.Static)!;
        return Task.Factory.StartNew(() =>
        {
            var json = (string)run.Invoke(null, [serviceUrl, userName, secret, JsonSerializer.Serialize(plan)])!;
            return JsonSerializer.Deserialize<ClientReport>(json)!;
        }, TaskCreationOptions.LongRunning);
    }

    /// <summary>Assemblies a client's context shares with the test: the service (one copy, or the service runtime's type registry sees its types twice) and the wire library.</summary>
    public static readonly string[] Shared = ["Ludo.Service", "Ludo.Net"];

    // The game's assemblies (and this one) load again here; everything else is shared with the test.
    private sealed class GameContext(string name) : AssemblyLoadContext(name)
    {
        private readonly string _folder = Path.GetDirectoryName(typeof(OnlineClient).Assembly.Location)!;

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name is not { } n || !n.StartsWith("Ludo.", StringComparison.Ordinal) || Shared.Contains(n)) return null;
            var path = Path.Combine(_folder, n + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    /// <summary>The client itself; runs inside its own load context and returns its report as JSON.</summary>
    public static string Run(string serviceUrl, string userName, string secret, string planJson)
    {
        var plan = JsonSerializer.Deserialize<ClientPlan>(planJson)!;
        var resumed = false;
        var quit = false;
        var reconnects = 0;
        var mismatches = new List<string>();
        var endPanels = new List<string>();
        var turns = 0;
        int coinBefore = 0, coinAtStart = 0, coinAfter = 0;
        var error = "";
        var started = DateTime.UtcNow;
        var matchSeconds = 0.0;
        var startToScene = 0.0;
        var rollToDice = new List<double>();
        var rollAsked = 0L;
        var matchIds = new List<string>();
        var wins = 0;
        Network_Manager? nm = null;
        Net_GameSparks? net = null;
        var folder = Directory.CreateTempSubdirectory("ludo-online-client-").FullName;
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        Credentials.Store = new CredentialStore(Path.Combine(folder, "secure"));
        MatchHistory.Store = new HistoryStore(Path.Combine(folder, HistoryStore.FileName));
        var historyDice = "";
        var historyBoard = false;
        using var loop = new GameLoop();
        try
        {
            TweenSystem.For(loop);
            Game_Manager.Create_GlobalValues();
            var obj = new SceneObject("Online");
            var handler = obj.AddComponent<NetworkHandler>();
            handler.serviceUrl = serviceUrl;
            handler.isActiveForPlay = true;
            obj.AddComponent<Plug_PlayerIO_Auth>();
            obj.AddComponent<Plug_PlayerIO_Lobby>();
            obj.AddComponent<Plug_PlayerIO_Game>();
            net = obj.AddComponent<Net_GameSparks>();
            nm = obj.AddComponent<Network_Manager>();
            var ui = obj.AddComponent<UI_Manager>();
            SceneObject.DontDestroyOnLoad(obj);
            Plug_PlayerIO_Game.LeaveGame = () => { };
            Plug_PlayerIO_Game.ReconnectNotice = showing => { if (showing) Interlocked.Increment(ref reconnects); };
            loop.Scenes.Register(Constants.Scene_InGame, "InGame", _ => BuildScene(ui, endPanels));
            loop.Scenes.Register(Constants.Scene_MainMenu, "MainMenu", _ => { });
            loop.Step(1 / 60.0);

            var deadline = DateTime.UtcNow.AddSeconds(plan.TimeoutSeconds);
            void StepUntil(Func<bool> done, string what) => GameSide.StepUntil(loop, done, deadline, () => what);

            // What the main menu's resume step does with the first match event (a start, or a rejoin after the login).
            void Enter(Network_Manager.MatchData m)
            {
                nm.e_MatchData_Update -= Enter;
                coinAtStart = Coin();
                Game_Manager.Enter_Match(m);
            }
            nm.e_MatchData_Update += Enter;

            bool? logged = null;
            net.userName = userName;
            net.userPass = secret;
            net.User_LogIn(ok => logged = ok);
            StepUntil(() => logged != null, "the login");
            if (logged != true) throw new InvalidOperationException("the login was refused");
            loop.Advance(0.2, 1 / 60.0); // the wallet values arrive through the 0.1 s UI hand-off
            coinBefore = Coin();
            // The profile named the room of a running match: the login is joining it.
            resumed = !string.IsNullOrEmpty(nm.curMatchData.cid);

            var request = new Network_Manager.MatchMakingData
            {
                gameType = (Network_Manager.GameType)plan.GameType,
                quick = plan.Quick,
                pot = plan.Pot,
                platform = Network_Manager.Playtform.Coin,
            };
            request.code = request.Get_GameCode();
            started = DateTime.UtcNow;
            if (!resumed) nm.MatchMaking_Start(request);
            StepUntil(() => Gameplay_Manager.inst != null, "the match scene");
            startToScene = (DateTime.UtcNow - started).TotalMilliseconds;

            // After the turn cycle's own handler (it subscribed first): the engine has walked the turn.
            void Check(Network_Manager.TurnData t)
            {
                turns++;
                // A roll of this seat: from the request to the service's number in the turn cycle.
                if (rollAsked != 0 && t.pwnId < 0 && t.dNum > 0 && t.pid == Network_Manager.playerData.netID)
                {
                    rollToDice.Add(System.Diagnostics.Stopwatch.GetElapsedTime(rollAsked).TotalMilliseconds);
                    rollAsked = 0;
                }
                var engine = Board_Manager.inst?.board;
                var service = net.mData?.board;
                if (engine == null || service == null || !engine.AsSpan().SequenceEqual(service))
                    mismatches.Add($"turn {turns}: engine [{string.Join(",", engine ?? [])}] service [{string.Join(",", service ?? [])}]");
            }
            nm.e_TurnData_Update += Check;

            var player = new SeatAutoPlayer(new Random(plan.Seed));
            var dropped = false;
            var gaveUp = false;
            for (var round = 0; ; round++)
            {
            matchIds.Add(net.mData?.cid ?? "");
            StepUntil(() =>
            {
                if (!dropped && plan.DropAtTurn > 0 && turns >= plan.DropAtTurn && handler.GameRoomConnection is { Connected: true } c)
                {
                    dropped = true;
                    c.Disconnect();
                }
                if (plan.QuitAtTurn > 0 && turns >= plan.QuitAtTurn) quit = true;
                else if (plan.GiveUpAtTurn > 0 && turns >= plan.GiveUpAtTurn && !gaveUp)
                {
                    // The quit dialog's Okay in an online duel: the line that gives the match up.
                    gaveUp = true;
                    nm.Challenge_ChatMsg(RoomMessages.QuitLine);
                }
                else
                {
                    var asking = Gameplay_Manager.match.diceState != (int)Constants.DiceState.Rolled && Gameplay_Manager.match.turnSeatIndex == 0 &&
                        Gameplay_Manager.inst is { playerTurnComplete: false };
                    player.Act();
                    if (asking && Gameplay_Manager.inst is { playerTurnComplete: true }) rollAsked = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                return endPanels.Count > round || quit;
            }, "the end of the match");
            if (quit) throw new OperationCanceledException("quit");
            loop.Advance(1.0, 1 / 60.0);
            if (endPanels[^1] == Constants.UI_Menu_Won) wins++;
            if (round >= plan.Rematches) break;

            // Play again after a duel: the rematch line; the handshake's restart brings a new match scene and its start.
            var last = net.mData?.cid;
            ui.Take_Action(UI_Manager.Action.SendChat, UI_Manager.ControlPrefix + UI_Manager.ControlRematch, null);
            StepUntil(() => net.mData?.cid != last && Gameplay_Manager.inst != null && Gameplay_Manager.match.board != null &&
                Gameplay_Manager.match.cid == net.mData?.cid, "the rematch");
            nm.e_TurnData_Update -= Check;
            nm.e_TurnData_Update += Check;
            }

            matchSeconds = (DateTime.UtcNow - started).TotalSeconds;

            // The history keeps the match this device played, with its turns from the service: its replay ends on
            // the board the match ended on here, and says how its dice stand.
            if (plan.GiveUpAtTurn == 0 && plan.DropAtTurn == 0 && !resumed)
            {
                var cid = net.mData?.cid ?? "";
                StepUntil(() => MatchHistory.Store.GetByMatchId(cid) is { Turns.Count: > 0 }, "the match's turns in the history");
                var replay = new MatchReplay(MatchHistory.Store.GetByMatchId(cid)!);
                replay.Seek(replay.TurnCount);
                historyBoard = net.mData?.board is { } shown && replay.Board.SequenceEqual(shown.AsSpan(0, 16));
                historyDice = replay.Dice.Text;
            }

            // Leaving the match reads the wallet back from the service.
            var read = false;
            net.WalletRead += () => read = true;
            ui.UI_ExitGame();
            StepUntil(() => read, "the wallet after the match");
            loop.Advance(0.2, 1 / 60.0);
            coinAfter = Coin();
        }
        catch (OperationCanceledException) when (quit)
        {
            // The game was closed in the middle of its match: no leaving, no goodbye.
        }
        catch (Exception ex)
        {
            error = ex.GetType().Name + ": " + ex.Message;
        }
        if (net != null && net.Dice_Verified() == null && !quit && !resumed && reconnects == 0)
            error += $" dice unchecked: seed {net.diceSeed.Length}, commitment {net.diceCommitment.Length}, rolls {net.matchRolls.Count}, complete {net.rollsComplete}";
        var m = net?.mData ?? default;
        var report = new ClientReport(Network_Manager.playerData.netID ?? "", turns, mismatches, endPanels, coinBefore, coinAtStart, coinAfter,
            m.winnerIDs ?? [], m.loserIDs ?? [], net?.Dice_Verified(), matchSeconds, resumed, quit, reconnects, startToScene, rollToDice, matchIds, wins, error, historyDice, historyBoard);
        NetworkHandler.NetworkClient?.Logout();
        MatchHistory.Store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return JsonSerializer.Serialize(report);

        static int Coin() => Util_GlobalValues.Get_Value(Constants.GV_Coin) is int c ? c : 0;
    }

    private static void BuildScene(UI_Manager ui, List<string> endPanels) =>
        MatchSceneFactory.Build(parts =>
        {
            parts.Gameplay.um = ui;
            foreach (var name in new[] { Constants.UI_Menu_Won, Constants.UI_Menu_Lost, Constants.UI_Menu_Rematch })
            {
                var panel = new SceneObject(name, parts.Root);
                panel.SetActive(false);
                if (name != Constants.UI_Menu_Rematch) panel.AddComponent<PanelProbe>().OnShown = () => endPanels.Add(name);
                ui.Add_UIElement(name, panel);
            }
        });

    private sealed class PanelProbe : Component
    {
        public Action? OnShown;
        protected override void OnEnable() => OnShown?.Invoke();
    }
}
