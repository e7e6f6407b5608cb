using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Playing from the keyboard: Space or Enter rolls; the number keys pick the first to fourth pawn that may move
/// and Tab steps through them; Enter moves the chosen pawn (a first Enter with none chosen chooses the first);
/// C opens the chat box.
/// Only for seats played on this screen, and never while a message box or the chat box is open.
/// While the match runs these keys are the match's: the menus' keyboard focus leaves them alone until a
/// message box or the chat box opens, or the match ends.
/// </summary>
public sealed class MatchKeys : Component, IKeyClaim
{
    public static MatchKeys? inst;

    /// <summary>The pawn chosen by key for this turn, or −1.</summary>
    public int Choice { get; private set; } = -1;

    private (int Seat, int Dice, int State) _turn = (-1, -1, -1);

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: false)) return;
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref inst, this);

    protected override void OnEnable() => Loop.GetService<InputSystem>()?.Focus.AddClaim(this);

    protected override void OnDisable() => Loop.GetService<InputSystem>()?.Focus.RemoveClaim(this);

    public bool ClaimsKeys => Gameplay_Manager.inst is { IsGone: false, matchEnded: false } && !Blocked();

    protected override void Update()
    {
        var m = Gameplay_Manager.match;
        var gm = Gameplay_Manager.inst;
        // A new turn, roll or choice forgets the pawn chosen before.
        var turn = (m.turnSeatIndex, m.tData.dNum, m.diceState);
        if (turn != _turn || (Choice >= 0 && !TurnStatus.Movable(Choice))) Choice = -1;
        _turn = turn;
        if (gm != null && !gm.matchEnded && !Blocked() && ChatKey()) return;
        if (gm == null || gm.matchEnded || !AnyKey() || Blocked()) return;
        if (!TurnStatus.PlayedHere(m, m.turnSeatIndex)) return;

        if (m.diceState != (int)Constants.DiceState.Rolled)
        {
            if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) gm.TakeTurn_Dice();
            return;
        }

        Span<int> movable = stackalloc int[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
            if (TurnStatus.Movable(m.turnSeatIndex * 4 + k)) movable[count++] = m.turnSeatIndex * 4 + k;
        if (count == 0) return;

        ReadOnlySpan<Key> digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
        for (var i = 0; i < count; i++)
            if (Input.GetKeyDown(digits[i])) Choice = movable[i];
        if (Input.GetKeyDown(Key.Tab))
        {
            var at = movable[..count].IndexOf(Choice);
            Choice = movable[(at + 1) % count];
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (Choice < 0) Choice = movable[0];
            else gm.UI_TakeTurn_Pawn(Choice);
        }
    }

    /// <summary>C opens the chat box (with the other players' cards), as its button does.</summary>
    private static bool ChatKey()
    {
        foreach (var c in Input.TypedCharacters)
        {
            if (c is not ('c' or 'C')) continue;
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_ChatBox, null);
            return true;
        }
        return false;
    }

    private static bool AnyKey()
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Space, Key.Enter, Key.Tab, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4])
            if (Input.GetKeyDown(key)) return true;
        return false;
    }

    // Keys belong to whatever is open over the match.
    private static bool Blocked() =>
        Util_MessageBox.Showing() != null ||
        UI_Manager.inst?.Get_UIElement(Constants.UI_PP_ChatBox)?.target is { ActiveInHierarchy: true };
}
