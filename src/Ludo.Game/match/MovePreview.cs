using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// What the pawn under the pointer (or the one chosen by key) would do if played now, as the rules plan it:
/// the tile it would land on and the pawns it would send home. Nothing while no such pawn may move.
/// </summary>
public sealed class MovePreview : Component
{
    /// <summary>The pawn shown, or −1.</summary>
    public int Pawn { get; private set; } = -1;

    /// <summary>The tile it would stop on.</summary>
    public int LandingTile { get; private set; } = -1;

    /// <summary>Pawns it would capture on that tile, in the order they would go.</summary>
    public List<int> Captured { get; } = new(4);

    /// <summary>Its own pawns it would leave behind to be sent home.</summary>
    public List<int> LeftBehind { get; } = new(4);

    protected override void Update()
    {
        // A pawn chosen by key stays shown; otherwise the one under the pointer.
        var pawn = MatchKeys.inst?.Choice ?? -1;
        Show(pawn >= 0 ? pawn : Hovered());
    }

    /// <summary>Plans <paramref name="pawn"/> with the number rolled; clears the preview when it may not move.</summary>
    public void Show(int pawn)
    {
        Captured.Clear();
        LeftBehind.Clear();
        Pawn = -1;
        LandingTile = -1;
        var bm = Board_Manager.inst;
        if (pawn < 0 || bm == null || !TurnStatus.Movable(pawn)) return;
        if (!MoveRules.Plan(bm.board, bm.gameType, pawn, Gameplay_Manager.match.tData.dNum, out var plan)) return;
        Pawn = pawn;
        LandingTile = plan.NewTile;
        var sent = plan.SentHome;
        for (var i = 0; i < sent.Length; i++)
            (i < plan.LeftBehindCount ? LeftBehind : Captured).Add(sent[i].Pawn);
    }

    // The movable pawn whose tap area is under the pointer, when no UI is over it.
    private static int Hovered()
    {
        if (Input.IsPointerOverUi) return -1;
        var input = GameLoop.Current?.GetService<InputSystem>();
        var pawn = input?.ColliderAt(Input.PointerPosition)?.GetComponent<Pawn>();
        if (pawn == null || Board_Assistant.inst is not { } a) return -1;
        for (var id = 0; id < 16; id++)
            if (a.Get_Pawn(id) == pawn) return TurnStatus.Movable(id) ? id : -1;
        return -1;
    }
}
