/*
 * Checks that loading a scene is deferred: LoadScene only leaves a request, and the next step of
 * the loop swaps the scene, runs its builder and raises SceneLoaded. Scenes are registered under a
 * build index with a builder callback. The tests use both the loop's own manager and the static
 * SceneManager, which act on the same loop.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests.Core;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly GameLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Remembers that OnDestroy ran, so a test can tell whether a load spared it.
    /// </summary>
    private sealed class Marker : Component
    {
        public bool Destroyed;
        protected internal override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void Load_completes_next_frame_keeps_survivors_and_raises_loaded()
    {
        _loop.Scenes.Register(0, "Splash", _ => new SceneObject("splash-item").AddComponent<Marker>());
        _loop.Scenes.Register(1, "Menu", _ => new SceneObject("menu-item").AddComponent<Marker>());
        var loaded = new List<string>();
        // The roots are counted at the moment the event is raised, so "Splash:1" also shows that
        // the builder had already run.
        _loop.Scenes.SceneLoaded += s => loaded.Add($"{s.Name}:{s.Roots.Count}");

        _loop.Scenes.LoadScene(0);
        Assert.Empty(loaded);
        _loop.Step(0.016);
        Assert.Equal(["Splash:1"], loaded);

        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("kid", keeper).AddComponent<Marker>();
        // Takes the keeper and its child out of the Splash scene. It is not counted among the new
        // scene's roots either, hence "Menu:1" below.
        SceneObject.DontDestroyOnLoad(keeper);
        Assert.Same(keeperChild, _loop.FindObjectOfType<Marker>()); // survivors are searched first

        SceneManager.LoadScene(1);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name); // not before the next frame
        _loop.Step(0.016);

        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(["Splash:1", "Menu:1"], loaded);
        Assert.False(keeperChild.Destroyed);
        Assert.False(keeper.IsDestroyed);
        // These are the keeper's child and the menu item; the splash item's marker went with its
        // scene.
        Assert.Equal(2, _loop.FindObjectsOfType<Marker>().Count);
    }

    [Fact]
    public void Unknown_build_index_is_logged_and_ignored()
    {
        using var log = new LogCapture();
        SceneManager.LoadScene(7);
        _loop.Step(0.016);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains('7'));
        // A refused request must not stay pending, or later frames would still have a load to
        // carry out.
        Assert.False(_loop.Scenes.IsLoadPending);
    }
}
