using Ludo.Engine;
using Ludo.Rules.Bots;

namespace Ludo.Game;

/// <summary>
/// Plays the seats of this device as a person would — rolls, then taps a uniformly random legal pawn
/// when there is a choice (a single legal pawn the turn cycle plays by itself) — for the simulator,
/// screenshots and measurements. The seats of this device: seat 0, or every seat of a local match. With a
/// <see cref="Bot"/> of Normal or Hard, the choice is that bot's, on the offline controller's match.
/// </summary>
public sealed class SeatAutoPlayer(Random random)
{
    public IBot? Bot { get; init; }

    public void Act()
    {
        var gm = Gameplay_Manager.inst;
        var bm = Board_Manager.inst;
        var m = Gameplay_Manager.match;
        if (gm == null || bm == null || gm.playerTurnComplete || m.winnerIDs is { Count: > 0 }) return;
        if (m.mmData.pot != 0 && m.turnSeatIndex != 0) return;
        if (m.diceState != (int)Constants.DiceState.Rolled)
        {
            gm.TakeTurn_Dice();
            return;
        }
        Span<int> legal = stackalloc int[4];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var pawn = m.turnSeatIndex * 4 + k;
            if (bm.Validate_Move(pawn, m.tData.dNum)) legal[n++] = pawn;
        }
        if (n < 2) return;
        if (Bot is { Level: not BotLevel.Easy } bot && Offline_Manager.inst?.Engine is { } engine)
        {
            var view = engine.Clone();
            view.SetBoard(bm.board);
            gm.UI_TakeTurn_Pawn(bot.Choose(view, m.turnSeatIndex, m.tData.dNum, legal[..n]));
            return;
        }
        gm.UI_TakeTurn_Pawn(legal[random.Next(n)]);
    }
}
