using BenchmarkDotNet.Attributes;
using Ludo.Desktop;
using Ludo.Engine;
using Ludo.Game;

/// <summary>
/// One frame of a running four-seat match in the headless backend: the whole match scene with its
/// pictures, panels and bindings, bots moving, seat 0 played as a person would. The match restarts
/// when it ends, so every frame is a frame of play.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private EngineHost _host = null!;
    private QuickStart _start = null!;
    private readonly SeatAutoPlayer _player = new(new Random(9));

    /// <summary>The window's shape: upright, or wide (the landscape layout).</summary>
    [Params("540x960", "1920x1080")]
    public string Window { get; set; } = "540x960";

    [GlobalSetup]
    public void Setup()
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        MatchHistory.Keeping = false;
        var size = Window.Split('x').Select(int.Parse).ToArray();
        _host = EngineHost.CreateHeadless(size[0], size[1]);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        _start = new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true);
        _start.Start();
        for (var i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Match_frame() => Frame();

    private void Frame()
    {
        var m = Gameplay_Manager.match;
        if (m.winnerIDs is { Count: > 0 })
        {
            _start.Start();
        }
        else
        {
            _player.Act();
        }
        _host.Loop.Step();
    }
}
