using BenchmarkDotNet.Attributes;
using Ludo.Desktop;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Bench;

/// <summary>
/// Headless, the history's screens over a full store of 500 whole matches: the History screen opened over the main
/// menu (every kept match listed, its rows written, the window of rows filled, a frame drawn), and a step of the
/// replay on the board (the pawns moved to the next turn's board and the words changed), alone and with its frame.
/// </summary>
[MemoryDiagnoser]
public class HistoryScreenBenchmarks
{
    private string _folder = "";
    private EngineHost _host = null!;
    private SceneObject _history = null!;
    private ReplayView _replay = null!;
    private long _someId;

    [GlobalSetup(Targets = [nameof(Open_history_screen)])]
    public void SetupHistory()
    {
        Fill();
        _history = UI_Manager.inst!.Get_UIElement(Constants.UI_PP_History)!.Value.target!;
    }

    [GlobalSetup(Targets = [nameof(Replay_step), nameof(Replay_step_with_its_frame)])]
    public void SetupReplay()
    {
        Fill();
        ReplayScene.Open(MatchHistory.Replay(_someId) ?? throw new InvalidOperationException("no replay"));
        _host.RunFrames(3);
        _replay = _host.Loop.FindObjectsOfType<ReplayView>().Single();
    }

    private void Fill()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ludo-history-screen-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, HistoryStore.FileName);
        File.Delete(path);
        var store = new HistoryStore(path);
        var rng = new Random(1);
        for (var i = 0; i < HistoryStore.MaxMatches; i++)
        {
            var type = (i % 3) switch { 0 => Network_Manager.GameType.Solo, 1 => Network_Manager.GameType.Duel, _ => Network_Manager.GameType.Team };
            var m = HistoryBenchmarks.Play(type, rng, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(i));
            store.Save(m);
            if (i == 250) _someId = m.Id;
        }
        MatchHistory.Store = store;
        _host = EngineHost.CreateHeadless(540, 960);
        MenuSetup.AtSplashEnd(_host);
        MenuSetup.LoadMenu(_host);
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        MatchHistory.Store = null!;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The screen shown (its list read and written into rows) and its first frame; then hidden again.</summary>
    [Benchmark]
    public int Open_history_screen()
    {
        _history.SetActive(true);
        _host.Loop.Step();
        var rows = _history.GetComponent<HistoryView>()!.Rows.Count;
        _history.SetActive(false);
        return rows;
    }

    /// <summary>One step forward (back to the start at the end): the board synced, the pawns placed, the words set.</summary>
    [Benchmark]
    public int Replay_step()
    {
        var t = _replay.Transport;
        _replay.Seek(t.AtEnd ? 0 : t.Step + 1);
        return t.Step;
    }

    /// <summary>The same step with the whole frame it shows in (the headless backend: the drawing is built, not rasterised).</summary>
    [Benchmark]
    public int Replay_step_with_its_frame()
    {
        var step = Replay_step();
        _host.Loop.Step();
        return step;
    }
}
