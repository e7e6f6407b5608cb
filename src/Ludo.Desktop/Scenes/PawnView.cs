using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Draws a pawn above the tiles (lower pawns in front), marks it with a pulsing ring while it may be
/// played with the rolled number, and keeps its tap area over its tile while it is playable.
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
            var pulse = 1.05f + 0.12f * MathF.Sin(Time.UnscaledNow * 7f);
            Ring.Transform.LocalScale = RingScale * pulse;
            Pawn.Set_Collision(true);
        }
        else
        {
            Pawn.Set_Collision(false);
        }
    }

    public Vector3 RingScale = Vector3.One;

    private bool IsMovable()
    {
        var m = Gameplay_Manager.match;
        if (!Pawn.Playable || m.diceState != (int)Constants.DiceState.Rolled || m.winnerIDs is { Count: > 0 }) return false;
        var bm = Board_Manager.inst;
        var gm = Gameplay_Manager.inst;
        if (bm == null || gm == null || gm.playerTurnComplete) return false;
        var id = PawnId % 4 + 4 * m.turnSeatIndex;
        if (id / 4 != PawnId / 4) return false;
        // Only seats played on this screen are offered: every seat of a local match, seat 0 otherwise.
        if (m.mmData.pot != 0 && m.turnSeatIndex != 0) return false;
        return bm.Validate_Move(PawnId, m.tData.dNum);
    }
}
