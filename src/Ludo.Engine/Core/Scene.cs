namespace Ludo.Engine;

/// <summary>A loaded scene: its build index, its name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }

    internal List<SceneObject> RootList { get; } = [];

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o)
    {
        o.SetSceneRecursive(this);
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal int IndexOfRoot(SceneObject o) => RootList.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Code that fills a scene with its objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scenes by build index, built by code. <see cref="LoadScene"/> takes effect at the start of the next
/// frame: every object not marked to survive is destroyed, the builder runs and <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneSet
{
    private readonly GameLoop _loop;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _builders = [];
    private int? _pending;

    internal SceneSet(GameLoop loop)
    {
        _loop = loop;
        ActiveScene = new Scene(-1, "Untitled");
        Persistent = new Scene(-2, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public event Action<Scene>? SceneLoaded;

    public bool IsLoadPending => _pending.HasValue;

    public void Register(int buildIndex, string name, SceneBuilder build) => _builders[buildIndex] = (name, build);

    public bool HasScene(int buildIndex) => _builders.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Every root object of the active and the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Persistent.RootList.ToArray()) yield return r;
        foreach (var r in ActiveScene.RootList.ToArray()) yield return r;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    internal void ProcessPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _builders[index];
        var old = ActiveScene;
        foreach (var root in old.RootList.ToArray())
            _loop.Lifecycle.RequestDestroy(root);
        _loop.Lifecycle.FlushDestroyed();

        ActiveScene = new Scene(index, name);
        try
        {
            build(ActiveScene);
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            // What was built stays; the frame and the rest of the game go on.
            Log.Error($"Scene {index} ({name}) failed while it was built: {ex}");
        }
        SceneLoaded?.Invoke(ActiveScene);
    }
}

/// <summary>Static entry points for game code.</summary>
public static class SceneManager
{
    private static SceneSet Set => (GameLoop.Current ?? throw new InvalidOperationException("No GameLoop.")).Scenes;

    public static Scene ActiveScene => Set.ActiveScene;

    public static void LoadScene(int buildIndex) => Set.LoadScene(buildIndex);
}
