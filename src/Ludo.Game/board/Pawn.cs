using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// One pawn on the board. Walks itself tile by tile when the rule engine moves it, shows whether it
/// may be played, and reports taps to the turn cycle.
/// </summary>
public sealed class Pawn : Component, IPointerTapHandler
{
    public event Action<bool>? OnPlayable;
    public event Action? OnStartMoving;
#pragma warning disable CS0067 // kept for scene receivers; nothing raises it
    public event Action? OnStopedMoving;
#pragma warning restore CS0067

    /// <summary>Index within the seat (0 to 3) until the first move; the full pawn id after it.</summary>
    public int id;
    public int onTile;
    public int distanceCovered = -1;
    public int isBackedBy;
    public int teamID;
    public AnimationCurve moveCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve sizeCurve = AnimationCurve.Constant(0, 1, 1);
    public SceneObject? pointer;
    public BoxCollider2D? collider;

    /// <summary>Last value given to <see cref="IsPlayable"/>, for drawing and tests.</summary>
    public bool Playable { get; private set; }

    protected override void Awake()
    {
        collider ??= GetComponent<BoxCollider2D>();
    }

    public void IsPlayable(bool value)
    {
        Playable = value;
        OnPlayable?.Invoke(value);
    }

    /// <summary>A tap released over the pawn's area plays it.</summary>
    public void OnTap() => Gameplay_Manager.inst?.UI_TakeTurn_Pawn(id);

    /// <summary>Margin of the tap area around the pawn's pictures, in the pawn's own units...</summary>
    public float tapMargin = 0.15f;

    /// <summary>...and at least this many window pixels, so that small windows and small groups stay easy to hit.</summary>
    public float tapMarginPixels = 6f;

    /// <summary>
    /// Turns the tap area on or off and lays it over the pawn where it is drawn: the pictures on the pawn's
    /// object and below it, plus <see cref="tapMargin"/> on every side. Being in the pawn's own space, it
    /// follows the pawn's group offset, scale and walk. (Laid over the pawn's tile instead, it missed every
    /// pawn not drawn on its tile's centre: yard pawns, pawns in a group, and pawns placed by a board sync.)
    /// A pawn without pictures gets a square of 1.25 centred 0.15 above itself.
    /// </summary>
    public void Set_Collision(bool value, bool resetOnly = false)
    {
        if (collider == null) return;
        if (!resetOnly)
        {
            collider.Enabled = value;
            if (!value) return;
        }
        if (!DrawnBounds(out var min, out var max))
        {
            collider.Offset = new Vector2(0, 0.15f);
            collider.Size = new Vector2(1.25f, 1.25f);
            return;
        }
        var margin = tapMargin;
        var scale = MathF.Abs(Transform.LossyScale.X);
        if (Camera.Main is { } cam && scale > 0) margin = Math.Max(margin, tapMarginPixels * cam.UnitsPerPixel / scale);
        collider.Offset = (min + max) * 0.5f;
        collider.Size = max - min + new Vector2(2 * margin);
    }

    private SpriteRenderer[]? _pictures;

    // The rectangle, in this pawn's space, that its enabled pictures cover.
    private bool DrawnBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var any = false;
        // The pictures are the scene's, made with the pawn; looked up once.
        _pictures ??= SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        foreach (var sr in _pictures)
        {
            if (sr.IsGone || !sr.Enabled || sr.Sprite == null || !sr.SceneObject.ActiveInHierarchy) continue;
            var size = sr.Sprite.WorldSize;
            var lo = -sr.Sprite.Pivot * size;
            foreach (var corner in (ReadOnlySpan<Vector2>)[lo, lo + size, new(lo.X, lo.Y + size.Y), new(lo.X + size.X, lo.Y)])
            {
                var local = Transform.InverseTransformPoint(sr.Transform.TransformPoint(new Vector3(corner, 0)));
                min = Vector2.Min(min, new Vector2(local.X, local.Y));
                max = Vector2.Max(max, new Vector2(local.X, local.Y));
            }
            any = true;
        }
        return any;
    }

    /// <summary>A normal step: position by the move curve and scale by the size curve over 0.3 s.</summary>
    public IEnumerator MoveATile(Vector3 dst)
    {
        OnStartMoving?.Invoke();
        var src = Transform.Position;
        var t = 0f;
        while (t < 1f)
        {
            Transform.Position = src + (dst - src) * moveCurve.Evaluate(t);
            var size = sizeCurve.Evaluate(t);
            Transform.LocalScale = new Vector3(size, size, size);
            yield return null;
            t += Time.DeltaTime / (Constants.GT_TimePawnMove * PlayerOptions.WalkScale);
        }
        Transform.Position = dst;
    }

    /// <summary>A running step: straight line over 0.08 s, scale 1 at the end.</summary>
    public IEnumerator RunATile(Vector3 dst)
    {
        var src = Transform.Position;
        var t = 0f;
        while (t < 1f)
        {
            Transform.Position = src + (dst - src) * t;
            yield return null;
            t += Time.DeltaTime / (Constants.GT_TimePawnRun * PlayerOptions.WalkScale);
        }
        Transform.Position = dst;
        Transform.LocalScale = Vector3.One;
    }
}
