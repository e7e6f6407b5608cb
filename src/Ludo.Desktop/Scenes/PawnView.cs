using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Draws a pawn above the tiles (lower pawns in front), marks it with a pulsing ring while it may be
/// played with the rolled number, and keeps its tap area over its pictures while it is playable.
/// </summary>
internal sealed class PawnView : Component
{
    public Pawn Pawn = null!;
    public int PawnId;
    public SpriteRenderer Body = null!;
    public SpriteRenderer Ring = null!;

    protected override void LateUpdate()
    {
        var y = Transform.Position.Y;
        var order = 200 + (int)((10f - y) * 20f);
        Ring.SortingOrder = order - 1;
        Body.SortingOrder = order;

        var movable = IsMovable();
        Ring.Enabled = movable && Ring.Sprite != null;
        if (movable)
        {
            // The pawn chosen by key or under the pointer beats faster and larger.
            var chosen = MatchKeys.inst?.Choice == PawnId;
            var pulse = chosen ? 1.2f + 0.15f * MathF.Sin(Time.UnscaledNow * 12f) : 1.05f + 0.12f * MathF.Sin(Time.UnscaledNow * 7f);
            // The tap area is laid over the ring at rest, so that it holds still between a press and its release.
            Ring.Transform.LocalScale = RingScale;
            Pawn.Set_Collision(true);
            Ring.Transform.LocalScale = RingScale * pulse;
        }
        else
        {
            Pawn.Set_Collision(false);
        }
    }

    public Vector3 RingScale = Vector3.One;

    private bool IsMovable() => TurnStatus.Movable(PawnId);
}
