namespace Ludo.Engine;

/// <summary>Static access to the current loop's <see cref="ResourceStore"/>, for game code.</summary>
public static class Resources
{
    /// <summary>The current loop's store, made on first use with the loop's backend and the default root.</summary>
    public static ResourceStore Store
    {
        get
        {
            var loop = GameLoop.Current ?? throw new InvalidOperationException("No GameLoop.");
            var store = loop.GetService<ResourceStore>();
            if (store == null) loop.SetService(store = new ResourceStore(loop.GetService<IGraphicsBackend>()));
            return store;
        }
    }

    public static string Root
    {
        get => Store.Root;
        set => Store.Root = value;
    }

    /// <summary>Loads by resource path without extension; null when nothing is there.</summary>
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);

    /// <summary>Lets a picture go (see <see cref="ResourceStore.Unload"/>).</summary>
    public static void Unload(string path) => Store.Unload(path);
}
