using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>An offline match started from the command-line road, on the headless scene and its manual clock.</summary>
internal sealed class HeadlessMatch : IDisposable
{
    public HeadlessMatch(Network_Manager.GameType type, bool quick = false, bool bots = false, int width = 540, int height = 960)
    {
        MenuFlowFreshStart.Begin();
        Host = EngineHost.CreateHeadless(width, height);
        GameBootstrap.CreateManagers(Host, headlessAudio: true);
        new QuickStart(type, quick, bots).Start();
        Host.Loop.Advance(1);
    }

    public EngineHost Host { get; }

    public void Run(double seconds) => Host.Loop.Advance(seconds);

    public void Press(Key key)
    {
        Host.Headless!.KeyPress(key);
        Host.Loop.Step();
    }

    /// <summary>Deals <paramref name="n"/> as the next number of the participant on turn.</summary>
    public static void NextRoll(int n)
    {
        var m = Gameplay_Manager.match;
        Offline_Manager.inst!.fairDices[m.seatPIndex![m.turnSeatIndex]].Feed([n]);
    }

    /// <summary>
    /// Moves pawns to the given progress numbers in the running match and lays them out as a sync would. The match
    /// records and the rule engine share one board array: the engine is shown the old numbers so that it sees
    /// what changed, then adopts the shared array again.
    /// </summary>
    public static void SetBoard(params (int Pawn, int Progress)[] pawns)
    {
        var shared = Gameplay_Manager.match.board!;
        var before = (int[])shared.Clone();
        foreach (var (pawn, progress) in pawns) shared[pawn] = progress;
        Board_Manager.inst!.board = before;
        Board_Manager.inst.Board_Sync(shared);
    }

    public void Dispose()
    {
        Host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
    }
}
