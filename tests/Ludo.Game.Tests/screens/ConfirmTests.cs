/*
 * Checks what happens when a player confirms a pot in the matchmaking menu. Confirm reads the
 * selected board and toggles, then compares the pot with the wallet held in the global values. An
 * affordable online pot opens a confirmation box, and its Okay passes the request to the static
 * onlineMatchMaking delegate; too small a wallet opens a different box, and the offline board
 * starts a match directly. After a click the tests run the UI for two steps before they look at
 * the boxes again.
 */
using Ludo.Engine;
using BTN = Ludo.Game.Util_MessageBox.BTN;
using GT = Ludo.Game.Network_Manager.GameType;
using PF = Ludo.Game.Network_Manager.Playtform;

namespace Ludo.Game.Tests.screens;

public sealed class ConfirmTests : IDisposable
{
    private readonly PotMenuFixture _f = new(PotMenuFixture.At(12, 0));

    public void Dispose()
    {
        // The delegate is static and would otherwise carry one test's list into the next. The test
        // without a service client depends on it being null.
        UI_MatchMaking.onlineMatchMaking = null;
        _f.Dispose();
    }

    private UI_MatchMaking M => _f.Menu;

    /// <summary>
    /// The word for bots is case-sensitive, so "bot" counts as no number. A fraction, an empty text
    /// and null also give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("100", 100)]
    [InlineData("Bot", -1)]
    [InlineData("bot", 0)]
    [InlineData("12.5", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void A_pot_is_its_number_minus_one_for_bots_and_zero_otherwise(string? text, int pot) =>
        Assert.Equal(pot, UI_MatchMaking.ParsePot(text));

    /// <summary>
    /// Duel and Team pay 1.8 times the pot: 100 gives 180 and 25 gives 45. Solo pays double, so 25
    /// gives 50, and the runner-up's stake goes back. A Duel pot of 7 would give 12.6 and becomes
    /// 13, so the prize is not cut down to the whole number below. Quick games are described with 2
    /// pawns, others with 4.
    /// </summary>
    [Theory]
    [InlineData(GT.Duel, false, 100, PF.Coin, 180, "Matchmaking Request for\n4 Pawn, Duel Game\nFor POT of 100 Coin\nWinner gets 180 Coin.")]
    [InlineData(GT.Team, true, 25, PF.Cash, 45, "Matchmaking Request for\n2 Pawn, Team Game\nFor POT of 25 Cash\nWinner gets 45 Cash.")]
    [InlineData(GT.Solo, false, 25, PF.Cash, 50, "Matchmaking Request for\n4 Pawn, Solo Game\nFor POT of 25 Cash\nWinner gets 50 Cash\n Runner-Up gets money back.")]
    [InlineData(GT.Duel, false, 5000, PF.Cash, 9000, "Matchmaking Request for\n4 Pawn, Duel Game\nFor POT of 5000 Cash\nWinner gets 9000 Cash.")]
    [InlineData(GT.Duel, false, 7, PF.Coin, 13, "Matchmaking Request for\n4 Pawn, Duel Game\nFor POT of 7 Coin\nWinner gets 13 Coin.")]
    public void The_prize_and_the_confirmation_text(GT type, bool quick, int pot, PF platform, int pool, string text)
    {
        Assert.Equal(pool, UI_MatchMaking.PrizePool(type, pot));
        // The request carries its pool as given, so the wording is tested apart from the prize
        // calculation above.
        var request = new Network_Manager.MatchMakingData { gameType = type, quick = quick, pot = pot, pool = pool, platform = platform };
        Assert.Equal(text, UI_MatchMaking.ConfirmationText(request));
    }

    [Fact]
    public void Confirming_a_coin_pot_stores_the_choice_and_asks_with_the_prize_and_okay_hands_the_request_on()
    {
        // A wallet of 500 covers the pot of 200, so Confirm gets past the wallet check and reaches
        // the question.
        Util_GlobalValues.Set_Value(Constants.GV_Coin, 500);
        var sent = new List<Network_Manager.MatchMakingData>();
        UI_MatchMaking.onlineMatchMaking = sent.Add;
        // The board is selected first, then pot, game type and quick mode are switched on, because
        // Confirm takes its choices from the menu's current state.
        M.Select(1);
        M.potB_Tog!.IsOn = true;
        M.teamGame_Tog!.IsOn = true;
        M.quick_Tog!.IsOn = true;

        M.Confirm();

        // The game type is stored as its number, hence the cast. The pool is the Team prize: 200
        // times 1.8 is 360.
        Assert.Equal(("B0", 200, 360, (int)GT.Team, true),
            (Util_GlobalValues.Get_Value(Constants.GV_MM_Board), Util_GlobalValues.Get_Value(Constants.GV_MM_Pot),
             Util_GlobalValues.Get_Value(Constants.GV_MM_Pool), Util_GlobalValues.Get_Value(Constants.GV_MM_Game), Util_GlobalValues.Get_Value(Constants.GV_MM_Quick)));
        Assert.Equal(200, PlayerPrefs.GetInt(Constants.GV_MM_Pot)); // the pot and board are kept for the next run
        Assert.Equal(("QX2v2", 4, PF.Coin, 360), (M.mmData.code, M.mmData.plrCount, M.mmData.platform, M.mmData.pool));

        var box = Assert.Single(_f.Boxes());
        Assert.Equal("Confirmation", box.text_Title!.Value);
        Assert.StartsWith("Matchmaking Request for\n2 Pawn, Team Game\nFor POT of 200 Coin", box.text_Desc!.Value);
        Assert.True(box.button_Okay!.SceneObject.ActiveSelf && box.button_Cancel!.SceneObject.ActiveSelf);

        box.OnClick_Button((int)BTN.Okay);
        _f.Ui.Run(2);

        // Single on the sent list also proves that one click hands the request on once, with the
        // pot that was confirmed.
        Assert.Empty(_f.Boxes());
        var request = Assert.Single(sent);
        Assert.Equal(200, request.pot);
    }

    [Fact]
    public void Cancel_closes_the_confirmation_and_nothing_is_requested()
    {
        // The cash wallet must cover the pot, or the box found below would be the one about too
        // little cash and the test would prove nothing about cancelling.
        Util_GlobalValues.Set_Value(Constants.GV_Cash, 100);
        var sent = new List<Network_Manager.MatchMakingData>();
        UI_MatchMaking.onlineMatchMaking = sent.Add;
        M.Select(2);

        M.Confirm();
        _f.Boxes().Single().OnClick_Button((int)BTN.Cancel);
        _f.Ui.Run(2);

        Assert.Empty(_f.Boxes());
        Assert.Empty(sent);
    }

    [Theory]
    [InlineData(1, 99, "Not enough Coins", "Please select the Valid Coin pot", UI_MatchMaking.GuestCoinsLine)]
    [InlineData(2, 60, "Not enough Cash", "Please select the Valid Cash pot.", UI_MatchMaking.GuestCashLine)]
    public void Too_little_in_the_wallet_stops_at_a_box_that_says_so_and_offers_a_guest_the_sign_in(int board, int wallet, string title, string text, string guestLine)
    {
        // Both wallets get the same small amount, so the check fails whichever of them the board
        // reads. Board 1 plays for coins and board 2 for cash.
        Util_GlobalValues.Set_Value(Constants.GV_Coin, wallet);
        Util_GlobalValues.Set_Value(Constants.GV_Cash, wallet);
        M.Select(board);

        // Signed in: the plain box.
        Util_GlobalValues.Set_Value(Constants.GV_UserName, "u1");
        M.Confirm();
        var box = Assert.Single(_f.Boxes());
        Assert.Equal((title, text), (box.text_Title!.Value, box.text_Desc!.Value));
        Assert.True(box.button_Okay!.SceneObject.ActiveSelf);
        Assert.False(box.button_Cancel!.SceneObject.ActiveSelf);
        // No caption of its own is set for a signed-in player, while a guest gets the sign-in
        // caption on the same button.
        Assert.Null(box.okayCaption);
        box.OnClick_Button((int)BTN.Okay);
        _f.Ui.Run(2);
        // The first box has to be gone before the guest's turn, since Single would fail if two
        // were open.
        Assert.Empty(_f.Boxes());

        // A guest: the same words, then the way to a filled wallet, with Sign in and Cancel.
        Util_GlobalValues.Set_Value(Constants.GV_UserName, "");
        M.Confirm();
        box = Assert.Single(_f.Boxes());
        Assert.Equal((title, text + "\n" + guestLine), (box.text_Title!.Value, box.text_Desc!.Value));
        Assert.True(box.button_Okay!.SceneObject.ActiveSelf && box.button_Cancel!.SceneObject.ActiveSelf);
        Assert.Equal(UI_MatchMaking.SignInCaption, box.okayCaption);
        box.OnClick_Button((int)BTN.Cancel);
        _f.Ui.Run(2);
        Assert.Empty(_f.Boxes());
    }

    [Fact]
    public void Without_a_service_client_an_accepted_pot_says_plainly_that_the_service_cannot_be_reached()
    {
        // No delegate is set in this test. The pot is affordable, so the ordinary confirmation
        // still opens and the missing service shows only after Okay.
        Util_GlobalValues.Set_Value(Constants.GV_Coin, 1000);
        M.Select(1);
        M.Confirm();

        _f.Boxes().Single().OnClick_Button((int)BTN.Okay);
        _f.Ui.Run(2);

        // The confirmation has closed by now, so the single box left is the one that reports the
        // missing service.
        var box = Assert.Single(_f.Boxes());
        Assert.Equal((UI_MatchMaking.NoServiceTitle, UI_MatchMaking.NoServiceText), (box.text_Title!.Value, box.text_Desc!.Value));
    }

    [Theory]
    [InlineData(GT.Duel, 2, "F1v1")]
    [InlineData(GT.Solo, 4, "FDM")]
    [InlineData(GT.Team, 4, "F2v2")]
    public void An_offline_board_starts_its_match_at_once_without_a_box(GT type, int players, string code)
    {
        GameStores.AddSeatValues();
        // Setting a value does not create its key, so the turn and game state keys are registered
        // before the offline match starts.
        Util_GlobalValues.Add_Value(Constants.GE_Turn_Seat, -1, Util_GlobalValues.ValueType.Int);
        Util_GlobalValues.Add_Value(Constants.GP_GameState, 0, Util_GlobalValues.ValueType.Int);
        var offline = new SceneObject("Offline").AddComponent<Offline_Manager>();
        var started = new List<Network_Manager.MatchData>();
        // The offline manager announces its match through this event, so one entry in the list
        // means one start.
        offline.e_MatchData_Update += started.Add;
        try
        {
            M.Select(0);
            // The game type is set straight on the menu, after the board is selected and before
            // Confirm reads it.
            M.game = type;

            M.Confirm();

            var match = Assert.Single(started);
            // An offline match has the pot -1 that ParsePot gives for "Bot". Duel seats two
            // players, Solo and Team seat four.
            Assert.Equal((-1, PF.Bot, players, code), (match.mmData.pot, match.mmData.platform, match.mmData.players!.Count, match.mmData.code));
            Assert.Equal(-1, Util_GlobalValues.Get_Value(Constants.GV_MM_Pot));
            Assert.Empty(_f.Boxes());
        }
        finally
        {
            // Runs even when an assertion fails, so the manager does not stay alive for later
            // tests.
            SceneObject.Destroy(offline.SceneObject);
        }
    }
}
