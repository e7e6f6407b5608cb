using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// While the match is played from the keyboard, a small number over each pawn that may move says which of the
/// keys 1 to 4 chooses it (the pawns in their order, as the keys take them). A click puts the numbers away.
/// </summary>
internal sealed class PawnKeyNumbers : Component
{
    public Canvas Canvas = null!;
    public Text[] Labels = [];

    /// <summary>The keyboard is in use: the last input was a key of the match, not the pointer.</summary>
    public bool KeyboardInUse { get; private set; }

    public static PawnKeyNumbers Build(SceneObject canvasRoot)
    {
        var numbers = canvasRoot.AddComponent<PawnKeyNumbers>();
        numbers.Canvas = canvasRoot.GetComponent<Canvas>()!;
        numbers.Labels = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            var disc = SceneKit.Panel(canvasRoot, "PawnKey" + (i + 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), MenuKit.Gold, 25);
            disc.RaycastTarget = false;
            var label = SceneKit.Label(disc.SceneObject, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, TextAnchor.MiddleCenter, MenuKit.Ink);
            label.RaycastTarget = false;
            numbers.Labels[i] = label;
            disc.SceneObject.SetActive(false);
        }
        return numbers;
    }

    protected override void LateUpdate()
    {
        if (Input.PointerDown) KeyboardInUse = false;
        foreach (var key in (ReadOnlySpan<Key>)[Key.Space, Key.Enter, Key.Tab, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4])
            if (Input.GetKeyDown(key)) KeyboardInUse = true;

        var m = Gameplay_Manager.match;
        var shown = 0;
        if (KeyboardInUse && m.turnSeatIndex is >= 0 and < 4 && Camera.Main is { } cam && Board_Assistant.inst is { } board)
        {
            for (var k = 0; k < 4; k++)
            {
                var id = m.turnSeatIndex * 4 + k;
                if (!TurnStatus.Movable(id) || board.Get_Pawn(id) is not { } pawn) continue;
                var at = cam.WorldToScreenPoint(pawn.Transform.Position);
                var disc = Labels[shown].SceneObject.Parent!;
                // Above the pawn's head, clear of its ring.
                disc.GetComponent<RectTransform>()!.AnchoredPosition = Canvas.ScreenToCanvas(new Vector2(at.X, at.Y)) + new Vector2(0, 70);
                disc.SetActive(true);
                shown++;
            }
        }
        for (var i = shown; i < Labels.Length; i++) Labels[i].SceneObject.Parent!.SetActive(false);
    }
}
