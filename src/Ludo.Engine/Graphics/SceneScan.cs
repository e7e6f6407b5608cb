namespace Ludo.Engine;

/// <summary>
/// One walk over the live scene objects in hierarchy order (the persistent scene first), collecting what
/// the frame's drawing and input need. Lists are reused from frame to frame.
/// </summary>
internal sealed class SceneScan
{
    public readonly List<Renderer> Renderers = [];
    public readonly List<Canvas> Canvases = [];
    public readonly List<BoxCollider2D> Colliders = [];

    public void Scan(GameLoop loop)
    {
        Renderers.Clear();
        Canvases.Clear();
        Colliders.Clear();
        VisitRoots(loop.Scenes.Persistent.Roots);
        VisitRoots(loop.Scenes.ActiveScene.Roots);
        SortCanvases();
    }

    private void VisitRoots(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], insideCanvas: false);
    }

    private void Visit(SceneObject o, bool insideCanvas)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyPending) continue;
            switch (c)
            {
                case Renderer r:
                    Renderers.Add(r);
                    break;
                case Canvas canvas:
                    // A canvas inside another is drawn as part of the outer one's tree.
                    if (!insideCanvas) Canvases.Add(canvas);
                    insideCanvas = true;
                    break;
                case BoxCollider2D box:
                    Colliders.Add(box);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], insideCanvas);
    }

    /// <summary>Stable insertion sort by sorting order: there are only a few canvases.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            var j = i - 1;
            while (j >= 0 && Canvases[j].SortingOrder > c.SortingOrder)
            {
                Canvases[j + 1] = Canvases[j];
                j--;
            }
            Canvases[j + 1] = c;
        }
    }
}
