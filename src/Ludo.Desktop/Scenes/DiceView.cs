using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The player's dice box: shows the last roll of the seat played here (the seat on turn in a local match, else
/// seat 0; another seat's roll shows at that seat's panel, never here) until that seat rolls again, tumbles
/// when it rolls, glows in the colour of the seat on turn, and rolls when tapped by a seat that plays here.
/// Under it, the match's one status line.
/// </summary>
internal sealed class DiceView : Component
{
    public Image Face = null!;
    public Image Glow = null!;
    public Text Hint = null!;
    private float _rollUntil;
    private (Gameplay_Manager? Manager, int Seat, int Count) _seen;

    /// <summary>Kept by a binding: the colour of the seat on turn.</summary>
    public Color TurnColour = Color.White;

    /// <summary>The seat whose rolls this box shows.</summary>
    public static int HomeSeat(in Network_Manager.MatchData m) => m.mmData.pot == 0 ? m.turnSeatIndex : 0;

    protected override void Update()
    {
        var gm = Gameplay_Manager.inst;
        var m = Gameplay_Manager.match;
        var home = HomeSeat(m);
        // A new roll of the seat shown: its count went up since the last frame.
        var seen = (Manager: gm, Seat: home, Count: gm?.seatRollCounts[home] ?? 0);
        if (seen.Manager == _seen.Manager && seen.Seat == _seen.Seat && seen.Count > _seen.Count) Tumble();
        _seen = seen;
        var seat = m.turnSeatIndex;
        var mine = TurnStatus.PlayedHere(m, seat);
        var waiting = m.diceState != (int)Constants.DiceState.Rolled && mine && m.winnerIDs is not { Count: > 0 };
        var pulse = waiting ? 0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.UnscaledNow * 3f)) : 0.35f;
        Glow.Color = TurnColour.WithAlpha(pulse);
        Hint.Value = TurnStatus.Line(m, Board_Manager.inst, gm?.playerTurnComplete ?? false);

        if (Time.UnscaledNow < _rollUntil)
        {
            // While the dice tumbles it flicks through faces.
            var f = 1 + (int)(Time.UnscaledNow * 20f) % 6;
            if (Board_Assistant.inst?.Get_Dice(home, f) is { } s) Face.Sprite = s;
        }
        else
        {
            // In a local match each seat's turn starts from a blank face; against others the player's roll stays.
            var n = gm == null || (m.mmData.pot == 0 && m.diceState != (int)Constants.DiceState.Rolled && !gm.playerTurnComplete) ? 0 : gm.seatRolls[home];
            if (Board_Assistant.inst?.Get_Dice(home, n) is { } s) Face.Sprite = s;
        }
    }

    /// <summary>A short tumble.</summary>
    public void Tumble() => _rollUntil = Time.UnscaledNow + 0.45f;

    public void OnTap()
    {
        var gm = Gameplay_Manager.inst;
        if (gm == null) return;
        var m = Gameplay_Manager.match;
        if (!TurnStatus.PlayedHere(m, m.turnSeatIndex)) return;
        gm.TakeTurn_Dice();
    }
}
