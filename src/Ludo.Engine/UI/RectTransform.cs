using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A UI rectangle laid out in its parent's rectangle. Its size is the parent's size times
/// (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>) plus <see cref="SizeDelta"/>; its pivot sits
/// <see cref="AnchoredPosition"/> away from the anchor point. Units are canvas units, y up.
/// <para>
/// The object's transform holds the pivot's local position. Moving the transform directly (a tween,
/// <c>Transform.Position</c>) moves the anchored position with it; changing anchors, pivot or the parent's
/// size keeps the anchored position and moves the transform.
/// </para>
/// </summary>
public sealed class RectTransform : Component, IAnchoredPosition
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private Vector2 _written;
    private Vector2 _lastReference;
    private bool _tracking;

    /// <summary>Set on the root rectangle of a canvas, whose size is the canvas's reference size.</summary>
    internal Canvas? OwnerCanvas { get; set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The rectangle's own origin, 0..1 of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            Sync();
            _anchored = value;
            Sync();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            Sync();
            return new Vector3(_anchored, Transform.LocalPosition.Z);
        }
        set
        {
            Sync();
            _anchored = new Vector2(value.X, value.Y);
            Transform.LocalPosition = Transform.LocalPosition with { Z = value.Z };
            Sync();
        }
    }

    /// <summary>Sets both anchors at once (stretching when they differ).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Sync();
    }

    /// <summary>Current size in canvas units; setting it adjusts <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => Rect.Size();
        set => _sizeDelta = value - ParentRect().Size() * (_anchorMax - _anchorMin);
    }

    /// <summary>The rectangle in its own local space: the pivot is at the origin, y up.</summary>
    public RectangleF Rect
    {
        get
        {
            var size = OwnerCanvas is { } canvas && IsCanvasRoot
                ? canvas.Size
                : ParentRect().Size() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new RectangleF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Bounds of the rectangle in its canvas's space (origin at the canvas centre, y up).</summary>
    public RectangleF GetCanvasRect()
    {
        return Bounds(Rect, ToCanvasMatrix());
    }

    /// <summary>The box round <paramref name="r"/> once <paramref name="m"/> has moved, scaled or turned it.</summary>
    internal static RectangleF Bounds(RectangleF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Local space to the space of the canvas this rectangle is under.</summary>
    public Matrix3x2 ToCanvasMatrix()
    {
        var m = Matrix3x2.Identity;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt != null && rt.IsCanvasRoot) break;
            rt?.Sync();
            m *= LocalMatrix2D(o.Transform);
        }
        return m;
    }

    internal bool IsCanvasRoot => OwnerCanvas != null && SceneObject.Parent?.GetComponent<RectTransform>() == null;

    /// <summary>The 2D part of a transform's local matrix (rotation about Z, scale, translation).</summary>
    internal static Matrix3x2 LocalMatrix2D(Transform t)
    {
        var m = t.LocalMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>
    /// Brings the transform and the anchored position into agreement: a transform moved from outside moves
    /// the anchored position; a changed anchor point moves the transform.
    /// </summary>
    internal void Sync()
    {
        if (IsCanvasRoot) return;
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        var reference = AnchorReference();
        if (!_tracking)
        {
            _tracking = true;
            _anchored = xy - reference;
        }
        else if (xy != _written)
        {
            _anchored = xy - _lastReference;
        }
        var want = reference + _anchored;
        if (want != xy) Transform.LocalPosition = new Vector3(want, local.Z);
        _written = want;
        _lastReference = reference;
    }

    protected internal override void Awake() => Sync();

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();
        field = value;
        Sync();
    }

    private RectangleF ParentRect() => SceneObject.Parent?.GetComponent<RectTransform>()?.Rect ?? default;

    /// <summary>The point of the parent's rectangle the pivot is anchored to, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect();
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + parent.Width * a.X, parent.Y + parent.Height * a.Y);
    }
}

internal static class RectangleFExtensions
{
    public static Vector2 Size(this RectangleF r) => new(r.Width, r.Height);
}
