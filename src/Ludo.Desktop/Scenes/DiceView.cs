using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The dice on screen: shows the face of the number rolled, tumbles while it rolls, glows in the colour
/// of the seat on turn, and rolls when tapped by a seat that plays on this screen.
/// </summary>
internal sealed class DiceView : Component
{
    public Image Face = null!;
    public Image Glow = null!;
    public Text Hint = null!;
    public Sprite?[] BlankFaces = [];
    private float _rollUntil;

    /// <summary>Kept by bindings: the colour of the seat on turn and the face last shown.</summary>
    public Color TurnColour = Color.White;
    public Sprite? ShownFace;

    protected override void Update()
    {
        var m = Gameplay_Manager.match;
        var seat = m.turnSeatIndex;
        var col = TurnColour;
        var mine = m.mmData.pot == 0 || seat == 0;
        var waiting = m.diceState != (int)Constants.DiceState.Rolled && mine && m.winnerIDs is not { Count: > 0 };
        var pulse = waiting ? 0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.UnscaledNow * 3f)) : 0.35f;
        Glow.Color = col.WithAlpha(pulse);
        Hint.Value = m.winnerIDs is { Count: > 0 } ? "" : waiting ? "Tap to roll" : m.diceState == (int)Constants.DiceState.Rolled && mine ? "Pick a pawn" : "";

        if (Time.UnscaledNow < _rollUntil)
        {
            // While the dice tumbles it flicks through faces.
            var f = 1 + (int)(Time.UnscaledNow * 20f) % 6;
            if (Board_Assistant.inst?.Get_Dice(seat, f) is { } s) Face.Sprite = s;
        }
        else if (ShownFace != null)
        {
            Face.Sprite = ShownFace;
        }
    }

    /// <summary>Called when a number is shown: a short tumble.</summary>
    public void Tumble() => _rollUntil = Time.UnscaledNow + 0.45f;

    public void OnTap()
    {
        var gm = Gameplay_Manager.inst;
        if (gm == null) return;
        var m = Gameplay_Manager.match;
        if (m.mmData.pot != 0 && m.turnSeatIndex != 0) return;
        gm.TakeTurn_Dice();
    }
}
