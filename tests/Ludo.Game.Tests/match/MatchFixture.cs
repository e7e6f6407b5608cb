using Ludo.Engine;

namespace Ludo.Game.Tests.match;

/// <summary>A headless loop with fresh stores and the offline managers, ready to start matches.</summary>
public sealed class MatchFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public MatchFixture(int seed = 1)
    {
        Stores = new GameStores();
        Loop = new GameLoop();
        Runner = new OfflineMatchRunner(Loop, seed);
    }

    public GameStores Stores { get; }
    public GameLoop Loop { get; }
    public OfflineMatchRunner Runner { get; }

    public Gameplay_Manager Gameplay => Runner.Scene!.Gameplay;
    public Board_Manager Board => Runner.Scene!.Manager;
    public ref Network_Manager.MatchData Match => ref Gameplay_Manager.match;

    /// <summary>Starts a match and steps until the match scene is up.</summary>
    public void Start(Network_Manager.GameType type, bool quick = false, bool bots = true)
    {
        Runner.Start(type, quick, bots);
        Loop.Step(Frame);
        Loop.Step(Frame);
    }

    public void Run(double seconds, double dt = Frame) => Loop.Advance(seconds, dt);

    /// <summary>Steps until the condition holds, at most <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 3600, double dt = Frame)
    {
        var end = Loop.Time.UnscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Loop.Time.UnscaledTimeAsDouble > end) return false;
            Loop.Step(dt);
        }
        return true;
    }

    public void Dispose()
    {
        Loop.Dispose();
        Gameplay_Manager.match = default;
        Stores.Dispose();
    }
}
