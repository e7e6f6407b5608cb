/*
 * Exercises BaseSingleton through a private Probe component placed in a real game loop's scene.
 * The instance is looked up on first read and then remembered in static state, along with the fact
 * that it was destroyed, so ResetForTests runs before and after each test. Captured log messages
 * show the duplicate and already-destroyed reports.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.core;

/// <summary>The lazily found single instance that start-up offers the service connection.</summary>
public sealed class GameManagerSingletonTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly LogCapture _log = new();

    public GameManagerSingletonTests() => Probe.ResetForTests();

    public void Dispose()
    {
        // The loop goes first, so that any static state its teardown leaves on Probe is cleared by
        // the reset that follows.
        _loop.Dispose();
        Probe.ResetForTests();
        _log.Dispose();
    }

    private sealed class Probe : BaseSingleton<Probe>
    {
        public int Destroyed;

        protected override void OnSingletonDestroy() => Destroyed++;
    }

    private const string Quit = "[Singleton] Instance 'Probe' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void The_instance_is_found_in_the_scene_never_created_and_two_are_reported()
    {
        // A read that finds nothing must not be remembered, as the next read has to find the
        // component added below.
        Assert.Null(Probe.Instance);
        Assert.Empty(_loop.FindObjectsOfType<Probe>());

        var first = new SceneObject("A").AddComponent<Probe>();
        Assert.Same(first, Probe.Instance);

        new SceneObject("B").AddComponent<Probe>();
        // Drops the remembered instance to force a new scene search; otherwise the cached one
        // would be returned and the duplicate would go unnoticed.
        Probe.ResetForTests();
        Assert.Same(first, Probe.Instance);
        Assert.Contains(_log.Messages, m => m.StartsWith("[Singleton] Something went really wrong", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_the_instance_is_destroyed_the_type_answers_none_for_the_rest_of_the_run()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        Assert.Same(probe, Probe.Instance);

        SceneObject.Destroy(probe.SceneObject);
        _loop.Step(1 / 60.0);
        // A live Probe in the scene shows that the null below comes from the remembered
        // destruction and not from an empty search.
        new SceneObject("B").AddComponent<Probe>();

        Assert.Equal(1, probe.Destroyed);
        Assert.Null(Probe.Instance);
        Assert.Contains(Quit, _log.Messages);
    }

    [Fact]
    public void A_stray_second_component_going_away_leaves_the_instance()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var stray = new SceneObject("B").AddComponent<Probe>();
        Assert.Same(probe, Probe.Instance);

        SceneObject.Destroy(stray.SceneObject);
        _loop.Step(1 / 60.0);

        Assert.Same(probe, Probe.Instance);
    }
}
