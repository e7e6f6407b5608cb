using System.Numerics;

namespace Ludo.Engine;

/// <summary>A graphic as this frame draws it: its canvas, its local-to-canvas matrix and what its groups allow.</summary>
internal struct UiNode
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Matrix3x2 ToCanvas;
    public float Alpha;
    public bool Raycast;
}

/// <summary>A control as this frame lays it out: its graphics are the nodes from <see cref="First"/> up to <see cref="End"/>.</summary>
internal struct UiControl
{
    public Selectable Selectable;
    public Canvas Canvas;
    public Matrix3x2 ToCanvas;
    public int First;
    public int End;

    /// <summary>The control's rectangle in window pixels (the box round it, when turned).</summary>
    public readonly RectangleF ScreenRect()
    {
        var r = Selectable.SceneObject.GetComponent<RectTransform>()?.Rect ?? default;
        return RectTransform.Bounds(r, ToCanvas * Canvas.CanvasToScreenMatrix);
    }
}

/// <summary>
/// Lists the graphics of the canvases in draw order (canvas order, then hierarchy order: a later sibling
/// draws over an earlier one). Drawing and hit testing both use this list, so what is seen on top is what catches a press.
/// </summary>
internal sealed class UiWalker
{
    public readonly List<UiNode> Nodes = [];

    /// <summary>The enabled controls on active objects, in no particular order.</summary>
    public readonly List<UiControl> Controls = [];

    public void Walk(List<Canvas> canvases)
    {
        Nodes.Clear();
        Controls.Clear();
        foreach (var canvas in canvases)
        {
            canvas.UpdateLayout();
            Visit(canvas.SceneObject, canvas, Matrix3x2.Identity, 1f, true, true, root: true);
        }
    }

    private void Visit(SceneObject o, Canvas canvas, Matrix3x2 parent, float alpha, bool blocks, bool interactable, bool root)
    {
        var m = parent;
        if (!root)
        {
            o.GetComponent<RectTransform>()?.Sync();
            m = RectTransform.LocalMatrix2D(o.Transform) * parent;
        }
        var components = o.Components;
        var first = Nodes.Count;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true, IsDestroyPending: false } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Selectable s:
                    s.GroupsAllow = interactable;
                    break;
                case Graphic { Enabled: true, IsDestroyPending: false } g:
                    Nodes.Add(new UiNode { Graphic = g, Canvas = canvas, ToCanvas = m, Alpha = alpha, Raycast = blocks && g.RaycastTarget });
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsGone) Visit(child, canvas, m, alpha, blocks, interactable, root: false);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { Enabled: true, IsDestroyPending: false } s)
                Controls.Add(new UiControl { Selectable = s, Canvas = canvas, ToCanvas = m, First = first, End = Nodes.Count });
        }
    }

    /// <summary>The topmost graphic under a window point that catches presses, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            var node = Nodes[i];
            if (!node.Raycast || !Matrix3x2.Invert(node.ToCanvas, out var inverse)) continue;
            var local = Vector2.Transform(node.Canvas.ScreenToCanvas(screen), inverse);
            if (node.Graphic.RectTransform.Rect.Contains(local)) return node.Graphic;
        }
        return null;
    }

    /// <summary>The first enabled control on the graphic's object or above it, within its canvas.</summary>
    public static Selectable? ControlFor(Graphic? graphic)
    {
        for (var o = graphic?.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Enabled: true } s) return s;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
