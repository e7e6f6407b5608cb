/*
 * Builds the friends screen and the card that sets up a table, both under one canvas. On the
 * screen, a typed or pasted code goes unchecked to FriendsTables.Join, and the create button opens
 * the card by its element name. The card's controls write each choice to its UI_CreateTable
 * component, whose Changed event runs Show to redraw the pot and the prize. PotsOf gives that
 * component its pots, read from the boards of the pot menu.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using static Ludo.Desktop.Scenes.MenuKit;
using GT = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// "Play with friends": the screen with its two ways in (create a table; join with a code, typed or pasted)
/// and the create card (the game type, quick mode, the currency and the pot, then Okay). The table itself is
/// <see cref="TableScreen"/>.
/// </summary>
internal static class FriendsScreens
{
    /// <summary>
    /// This sample and the 6 in the field's label are fixed text, while the field's limit comes
    /// from TableCodes.Length, so a change of that length needs both of them changed too.
    /// </summary>
    public const string CodeHint = "ABC234";

    public static void Build(SceneObject canvas)
    {
        BuildFriends(canvas);
        BuildCreate(canvas);
    }

    private static void BuildFriends(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_Menu_Friends, "Play with friends", Green);

        var create = Panel(root, "CreateCard", new Vector2(0, 330), new Vector2(940, 560), Card, 56);
        create.RaycastTarget = false;
        Text(create.SceneObject, "Title", "Create a table", 54, new Vector2(0, 190), new Vector2(860, 80));
        Text(create.SceneObject, "About", "Choose the game and, for coins or cash, a pot.\nYour friends join with the table's code.", 34,
            new Vector2(0, 55), new Vector2(860, 130), TextAnchor.MiddleCenter, Muted);
        Button(create.SceneObject, "Create", "Create a table", new Vector2(0, -150), new Vector2(700, 120), Gold, null, Ink, 48,
            Open(Constants.UI_PP_CreateTable));

        // The cards are placed by their centres: this one spans -640 to -20 and the create card 50
        // to 610, which leaves a gap of 70. A taller card needs its centre moved as well.
        var join = Panel(root, "JoinCard", new Vector2(0, -330), new Vector2(940, 620), Card, 56);
        join.RaycastTarget = false;
        Text(join.SceneObject, "Title", "Join with a code", 54, new Vector2(0, 225), new Vector2(860, 80));
        var field = AccountKit.Field(join.SceneObject, "CodeField", "Table code (6 letters and digits)", CodeHint, new Vector2(-115, 40), 610,
            InputContentType.Alphanumeric, TableCodes.Length);
        field.UpperCase = true;
        // Emptying the field first makes the clipboard's text replace what was typed; otherwise
        // old and new characters would share the limited length.
        Button(join.SceneObject, "Paste", "Paste", new Vector2(330, 40), new Vector2(200, 104), CardHigh, () =>
        {
            field.ActivateInputField();
            field.Text = "";
            field.Paste(Clipboard.GetText());
        }, Paper, 38);
        Button(join.SceneObject, "Join", "Join", new Vector2(0, -170), new Vector2(700, 120), Green, () => FriendsTables.Join(field.Text), Ink, 48);
        field.OnSubmit.AddListener(code => FriendsTables.Join(code));
        // A table joined (or a new visit) starts with an empty field.
        root.AddComponent(new ClearOnShow { Field = field });
    }

    private static void BuildCreate(SceneObject canvas)
    {
        var card = AccountKit.Card(canvas, Constants.UI_PP_CreateTable, "Create a table", Gold, new Vector2(960, 1380));
        var choice = card.AddComponent<UI_CreateTable>();
        // Both lists have to be in place before the first Show below, which reads Pots, PotText
        // and PrizeText.
        choice.coinPots = PotsOf(Network_Manager.Playtform.Coin);
        choice.cashPots = PotsOf(Network_Manager.Playtform.Cash);

        Label(card, "GameLabel", "Game", 450);
        var games = card.AddComponent<ToggleGroup>();
        (GT type, string caption, string detail, float x)[] types =
        [
            (GT.Duel, "Duel", "1 against 1", -290),
            (GT.Solo, "Solo", "4 players", 0),
            (GT.Team, "Team", "2 against 2", 290),
        ];
        foreach (var (type, caption, detail, x) in types)
        {
            var chip = Chip(card, caption, caption, detail, new Vector2(x, 360), new Vector2(270, 120), Gold, games);
            // The chip that matches the component's starting game is lit without notifying, so
            // building the card does not count as a choice by the player.
            chip.SetIsOnWithoutNotify(type == choice.game);
            // A chip's event can also tell that it went off, as Duel does when Team is picked; the
            // test lets only the newly lit chip set the game.
            chip.OnValueChanged.AddListener(on => { if (on) choice.Choose(type); });
        }

        var quickRow = Panel(card, "QuickRow", new Vector2(0, 205), new Vector2(880, 120), CardHigh, 40);
        quickRow.RaycastTarget = false;
        Text(quickRow.SceneObject, "Caption", "Quick", 46, new Vector2(-200, 18), new Vector2(420, 60), TextAnchor.MiddleLeft);
        Text(quickRow.SceneObject, "Detail", "two pawns each", 28, new Vector2(-170, -30), new Vector2(480, 40), TextAnchor.MiddleLeft, Muted);
        var quick = Switch(quickRow.SceneObject, "QuickSwitch", new Vector2(330, 0));
        quick.SetIsOnWithoutNotify(choice.quick);
        quick.OnValueChanged.AddListener(choice.Set_Quick);

        Label(card, "CurrencyLabel", "Currency", 90);
        var currencies = card.AddComponent<ToggleGroup>();
        (string currency, string caption, float x)[] kinds =
        [
            (TableCurrencies.Free, "Free", -290),
            (TableCurrencies.Coin, "Coins", 0),
            (TableCurrencies.Cash, "Cash", 290),
        ];
        foreach (var (currency, caption, x) in kinds)
        {
            var chip = Chip(card, "Currency" + currency, caption, "", new Vector2(x, 0), new Vector2(270, 110), Teal, currencies);
            chip.SetIsOnWithoutNotify(currency == choice.currency);
            chip.OnValueChanged.AddListener(on => { if (on) choice.Choose_Currency(currency); });
        }

        Label(card, "PotLabel", "Pot", -120);
        var pot = Panel(card, "PotRow", new Vector2(0, -205), new Vector2(880, 120), CardHigh, 40);
        pot.RaycastTarget = false;
        var potText = Text(pot.SceneObject, "Value", "", 44, Vector2.Zero, new Vector2(600, 80));
        potText.Wrap = false;
        var prev = Small(pot.SceneObject, "PotPrev", new Vector2(-370, 0), "<", () => choice.Step_Pot(-1));
        var next = Small(pot.SceneObject, "PotNext", new Vector2(370, 0), ">", () => choice.Step_Pot(1));
        var prize = Text(card, "Prize", "", 32, new Vector2(0, -345), new Vector2(860, 100), TextAnchor.MiddleCenter, Muted);

        Button(card, "Cancel", "Cancel", new Vector2(-220, -540), new Vector2(380, 120), CardHigh, null, Paper, 46, Close(Constants.UI_PP_CreateTable));
        Button(card, "Okay", "Okay", new Vector2(220, -540), new Vector2(380, 120), Gold, choice.Confirm, Ink, 46);

        // Reads the state back from the component instead of from the control that changed, so one
        // handler serves the whole card. The arrows show only from two pots up: with one or none
        // there is nothing to step to.
        void Show()
        {
            potText.Value = choice.PotText;
            prize.Value = choice.PrizeText;
            var paid = choice.Pots.Count > 1;
            prev.SetActive(paid);
            next.SetActive(paid);
        }
        // Changed tells only of later changes, so Show is also called once by hand to fill the
        // texts and set the arrows for the starting choice.
        choice.Changed += Show;
        Show();
    }

    /// <summary>
    /// The left edge is -300 - 280 / 2 = -440, the same as that of the 880 wide rows centred on the
    /// card; change x and width together to keep them in line.
    /// </summary>
    private static void Label(SceneObject card, string name, string caption, float y) =>
        Text(card, name, caption, 34, new Vector2(-300, y), new Vector2(280, 50), TextAnchor.MiddleLeft, Muted);

    private static SceneObject Small(SceneObject parent, string name, Vector2 position, string glyph, Action onClick) =>
        Button(parent, name, glyph, position, new Vector2(110, 96), Card, onClick, Paper, 50).SceneObject;

    /// <summary>The pots the public tables of one currency offer, smallest first.</summary>
    public static int[] PotsOf(Network_Manager.Playtform platform) =>
    [
        .. PotMenuScene.Boards.Where(b => b.platform == platform)
            .SelectMany(b => new[] { UI_MatchMaking.ParsePot(b.pot_A), UI_MatchMaking.ParsePot(b.pot_B) })
            .Where(p => p > 0).Distinct().Order(),
    ];

    // The code field is empty each time the screen opens.
    private sealed class ClearOnShow : Component
    {
        /// <summary>
        /// Set in the initializer, before the component is added, so that it is there when OnEnable
        /// first needs it.
        /// </summary>
        public InputField Field = null!;

        protected override void OnEnable() => Field.SetTextWithoutNotify("");
    }
}
