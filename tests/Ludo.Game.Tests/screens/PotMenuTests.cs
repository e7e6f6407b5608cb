/*
 * Drives the matchmaking menu through its toggles, paging and selection, and reads back what it
 * shows. The fixture supplies a menu with four boards, a clock that tests set by hand and a UI
 * loop that they step. A selection counts at once, while slides and the countdown need the loop to
 * run. Remembered choices are global values that the menu takes up when it is shown, so a test
 * sets them first and then hides and shows the menu.
 */
using System.Numerics;
using Ludo.Engine;
using GT = Ludo.Game.Network_Manager.GameType;
using PF = Ludo.Game.Network_Manager.Playtform;

namespace Ludo.Game.Tests.screens;

public sealed class PotMenuTests : IDisposable
{
    /// <summary>
    /// Noon lies outside the big pot's hours, so a test that needs it open has to set the time
    /// itself.
    /// </summary>
    private readonly PotMenuFixture _f = new(PotMenuFixture.At(12, 0));

    public void Dispose() => _f.Dispose();

    private UI_MatchMaking M => _f.Menu;

    // A house link to the menu shows it again (the promotion icon in its corner is one): the choices the
    // player has just made stay, rather than those of the last match.
    [Fact]
    public void Showing_the_menu_again_keeps_the_choices_the_player_made_on_it()
    {
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, true); // as after a quick match
        M.SceneObject.SetActive(false);
        M.SceneObject.SetActive(true);
        Assert.True(M.quick_Tog!.IsOn);

        // These go against the quick choice that the menu took from the global value above, so
        // merely applying that value again at the next showing would fail the test.
        M.quick_Tog.IsOn = false;
        M.soloGame_Tog!.IsOn = true;
        M.SceneObject.SetActive(false);
        M.SceneObject.SetActive(true);

        Assert.False(M.quick_Tog.IsOn);
        Assert.False(M.Quick);
        Assert.Equal(GT.Solo, M.game);
        Assert.True(M.soloGame_Tog.IsOn);
    }

    [Theory]
    [InlineData(150, true, false)]
    [InlineData(99, false, false)]
    [InlineData(200, true, true)]
    public void A_money_pot_can_be_chosen_only_with_that_much_in_the_wallet(int coins, bool potA, bool potB)
    {
        // Board 1 has pots of 100 and 200 coins, so 150 covers the first alone. With 99 neither
        // can be chosen, yet pot A stays the selected one.
        Util_GlobalValues.Set_Value(Constants.GV_Coin, coins);
        Util_GlobalValues.Set_Value(Constants.GV_Cash, 0);

        M.Select(1);

        Assert.Equal((potA, potB), (M.potA_Tog!.Interactable, M.potB_Tog!.Interactable));
        Assert.True(M.potA_Tog.IsOn);
        Assert.False(M.potB_Tog.IsOn);
        Assert.True(M.Pot_A);
    }

    [Fact]
    public void A_board_shows_its_name_pots_and_currency_and_offline_boards_show_no_currency()
    {
        M.Select(2);
        Assert.Equal(("Cash", "100", "100", "200"), (M.name_Txt!.Value, M.potA_Txt[0].Value, M.potA_Txt[1].Value, M.potB_Txt[0].Value));
        Assert.All(M.potA_Img.Concat(M.potB_Img), img => Assert.Same(_f.CashIcon, img.Sprite));
        Assert.True(M.potA_Img[0].SceneObject.ActiveSelf);
        Assert.Equal(PF.Cash, M.platform);
        Assert.False(M.teamGame_Tog!.Interactable);

        M.Select(1);
        Assert.Same(_f.CoinIcon, M.potA_Img[0].Sprite);

        M.Select(0);
        Assert.All(M.potA_Img.Concat(M.potB_Img), img => Assert.False(img.SceneObject.ActiveSelf));
        Assert.Equal(PF.Bot, M.platform);
        // Pots on offline boards can always be chosen, whatever the wallet.
        Assert.True(M.potA_Tog!.Interactable && M.potB_Tog!.Interactable);
    }

    [Fact]
    public void A_quick_choice_carried_to_a_board_without_quick_mode_is_switched_off_and_the_game_type_stays()
    {
        M.quick_Tog!.IsOn = true;
        M.teamGame_Tog!.IsOn = true;
        Assert.True(M.Quick);

        M.Select(2);

        Assert.False(M.quick_Tog.IsOn);
        // Disabling the toggle is not enough, because a disabled toggle can still be on; it has to
        // be switched off too for Quick to turn false.
        Assert.False(M.quick_Tog.Interactable);
        Assert.False(M.Quick);
        Assert.Equal(GT.Team, M.game); // not offered here, but the choice itself is kept
    }

    [Fact]
    public void Paging_slides_the_row_a_board_at_a_time_and_stops_at_both_ends()
    {
        M.Prev();
        Assert.Equal(0, M.selected);

        M.Next();
        Assert.Equal(1, M.selected);
        Assert.Equal(UI_MatchMaking.EffectLeft, M.boardTween!.lastEffect);
        M.Next(); // while the first slide runs: it heads for the new board instead
        _f.Ui.Run(0.5);
        // Boards lie 1000 apart, so board 2 rests at -2000. Half a second is enough for the slide
        // to end.
        Assert.Equal(new Vector3(-2000, 0, 0), M.boardContainer!.AnchoredPosition3D);

        M.Next();
        _f.Ui.Run(0.5);
        M.Next();
        // The last call found no board after 3, so neither the selection nor the position moved.
        Assert.Equal(3, M.selected);
        Assert.Equal(new Vector3(-3000, 0, 0), M.boardContainer.AnchoredPosition3D);

        M.Prev();
        _f.Ui.Run(0.5);
        Assert.Equal(UI_MatchMaking.EffectRight, M.boardTween.lastEffect);
        Assert.Equal(new Vector3(-2000, 0, 0), M.boardContainer.AnchoredPosition3D);

        M.Select(7); // outside the boards: the current one again
        Assert.Equal(2, M.selected);
    }

    [Fact]
    public void Showing_the_menu_selects_the_remembered_board_game_and_quick_mode()
    {
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, "B4");
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)GT.Solo);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, true);

        M.SceneObject.SetActive(false);
        M.SceneObject.SetActive(true);

        Assert.Equal(3, M.selected);
        Assert.True(M.BigPot);
        Assert.Equal(GT.Solo, M.game);
        Assert.True(M.soloGame_Tog!.IsOn);
        Assert.True(M.Quick && M.quick_Tog!.IsOn);
        // No frame has run since the menu was shown, so the remembered board is put in place at
        // once, without a slide. Board 3 rests at 3 times -1000.
        Assert.Equal(new Vector3(-3000, 0, 0), M.boardContainer!.AnchoredPosition3D);
    }

    [Theory]
    [InlineData(200, 1, false)]
    [InlineData(100, 1, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0, 0, true)] // nothing confirmed yet
    [InlineData(777, 0, true)] // no table of that pot: the first of the design
    public void Tables_of_one_design_are_told_apart_by_the_remembered_pot(int pot, int table, bool potA)
    {
        // 1,000 coins cover both pots, so the wallet does not decide the outcome. Two tables share
        // the design B0: a pot of 200 leads to table 1 with pot B, while 777 fits neither and
        // falls back to table 0 with pot A.
        Util_GlobalValues.Set_Value(Constants.GV_Coin, 1000);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, "B0");
        Util_GlobalValues.Set_Value(Constants.GV_MM_Pot, pot);

        M.SceneObject.SetActive(false);
        M.SceneObject.SetActive(true);

        Assert.Equal(table, M.selected);
        Assert.Equal(potA, M.Pot_A);
        Assert.Equal(potA, M.potA_Tog!.IsOn);
        Assert.Equal(!potA, M.potB_Tog!.IsOn);
    }

    /// <summary>
    /// At 21:30 the next opening is at 20:00 tomorrow, 22 hours and 30 minutes away; at 8:00 it is
    /// still today, 12 hours away. At 20:30 the pot is open, so there is no text to compare.
    /// </summary>
    [Theory]
    [InlineData(19, 59, 30, true, "00:00:30")]
    [InlineData(20, 30, 0, false, null)]
    [InlineData(21, 30, 0, true, "22:30:00")]
    [InlineData(8, 0, 0, true, "12:00:00")]
    public void The_big_pot_opens_from_eight_to_nine_in_the_evening_with_a_countdown_outside(int h, int m, int s, bool countdown, string? shown)
    {
        _f.Now = PotMenuFixture.At(h, m, s);
        // The clock is set before this, since the check decides by it whether to count down; the
        // frame that follows writes the text.
        M.Select(3);
        M.CheckTimer();
        _f.Ui.Run(Frame);

        Assert.Equal(countdown, M.showTimer);
        Assert.Equal(countdown, M.timerObj!.ActiveSelf);
        Assert.Equal(!countdown, M.searchBtn!.Interactable);
        if (shown != null) Assert.Equal(shown, M.timerTxt!.Value);
    }

    [Fact]
    public void The_countdown_hides_itself_at_eight_and_the_search_opens_at_the_next_check_only()
    {
        _f.Now = PotMenuFixture.At(19, 59, 58);
        M.Select(3);
        M.CheckTimer();

        _f.Now = PotMenuFixture.At(19, 59, 59);
        _f.Ui.Run(Frame);
        Assert.Equal("00:00:01", M.timerTxt!.Value);

        _f.Now = PotMenuFixture.At(20, 0, 1);
        _f.Ui.Run(Frame);
        // The passing frame ends the countdown but leaves the search button as it was; opening it
        // is left to the check.
        Assert.False(M.showTimer);
        Assert.False(M.timerObj!.ActiveSelf);
        Assert.False(M.searchBtn!.Interactable);

        // Leaving the board and coming back makes the menu check the time again, now one second
        // past eight, without a direct call to CheckTimer.
        M.Prev();
        M.Next();
        Assert.True(M.searchBtn.Interactable);
    }

    [Fact]
    public void Away_from_the_big_pot_the_search_is_open_at_any_hour()
    {
        // At three in the morning the big pot is closed, so an open search on board 2 shows that
        // its hours do not bind this board.
        _f.Now = PotMenuFixture.At(3, 0);
        M.Select(2);
        M.CheckTimer();

        Assert.True(M.searchBtn!.Interactable);
        Assert.False(M.timerObj!.ActiveSelf);
    }

    private const double Frame = ui.UiFixture.Frame;
}
