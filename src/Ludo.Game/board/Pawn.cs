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

    /// <summary>Turns the tap area on or off and re-centres it on the pawn's tile, 1.25 units square.</summary>
    public void Set_Collision(bool value, bool resetOnly = false)
    {
        if (collider == null) return;
        if (!resetOnly)
        {
            collider.Enabled = value;
            if (!value) return;
        }
        var scaleX = Transform.LocalScale.X;
        var s = scaleX == 0 ? 1f : 1f / scaleX;
        var pos = Transform.Position;
        var tile = Board_Assistant.inst != null && onTile >= 0 ? Board_Assistant.inst.Get_TilePos(onTile) : pos;
        collider.Offset = new Vector2((tile.X - pos.X) * s, (tile.Y - pos.Y) * s + 0.15f);
        collider.Size = new Vector2(1.25f * s, 1.25f * s);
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
            t += Time.DeltaTime / Constants.GT_TimePawnMove;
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
            t += Time.DeltaTime / Constants.GT_TimePawnRun;
        }
        Transform.Position = dst;
        Transform.LocalScale = Vector3.One;
    }
}
