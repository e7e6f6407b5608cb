/*
 * Checks the strength setting of computer players from the stored choice to the move on the board.
 * Each test builds its own MatchFixture or GameStores and sets BotChoice.Level; matches then start
 * through the offline runner, whose botLevels and BotLevelOf show what each seat got. Where a move
 * matters, NextRoll feeds the die just before the roll it decides.
 */
using Ludo.Engine;
using Ludo.Rules.Bots;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.match;

public sealed class BotLevelTests
{
    private const double F = MatchFixture.Frame;

    /// <summary>
    /// Feeds the dice of whoever is on turn at the call: the turn's seat goes through seatPIndex to
    /// the player's entry in fairDices. Called before the turn has passed on, it would load the
    /// other player's dice.
    /// </summary>
    private static void NextRoll(MatchFixture f, int n)
    {
        var p = f.Runner.Offline.match.seatPIndex![f.Runner.Offline.match.turnSeatIndex];
        f.Runner.Offline.fairDices[p].Feed([n]);
    }

    [Theory]
    [InlineData(BotLevel.Normal)]
    [InlineData(BotLevel.Hard)]
    public void A_bot_of_the_chosen_level_takes_the_capture_at_the_turn_cycles_pace(BotLevel level)
    {
        using var f = new MatchFixture();
        // The level lives in the preferences, so it is set after the fixture has made fresh stores
        // and before Start fills botLevels.
        BotChoice.Level = level;
        f.Start(GameType.Duel, bots: true);
        Assert.Equal(level, f.Runner.Offline.botLevels[2]);
        // Seat 0's pawn 1 walks from 30 to tile 35 with a 5 (its only move); then seat 2's pawn 8 (tile 31) captures it
        // with a 4, where pawn 9 would only walk on.
        var b = f.Match.board!;
        Array.Fill(b, -1);
        (b[0], b[1], b[8], b[9]) = (53, 30, 5, 20);
        NextRoll(f, 5);
        f.Gameplay.TakeTurn_Dice();
        f.Run(1.05, F);
        Assert.Equal(35, b[1]);
        Assert.Equal(2, f.Match.turnSeatIndex);

        NextRoll(f, 4);
        f.Run(1.05, F);
        Assert.Equal((int)Constants.DiceState.Rolled, f.Match.diceState);
        f.Run(1.05, F);
        Assert.Contains("AutoPlay : 8, 9", f.Stores.Log.Messages);
        Assert.Equal(9, b[8]);
        Assert.Equal(-1, b[1]);
    }

    [Fact]
    public void The_choice_is_kept_in_the_preferences_and_a_stored_text_it_does_not_know_reads_as_Normal()
    {
        using var stores = new GameStores();
        Assert.Equal(BotLevel.Normal, BotChoice.Level);
        BotChoice.Level = BotLevel.Hard;
        stores.Restart();
        Assert.Equal(BotLevel.Hard, BotChoice.Level);
        PlayerPrefs.SetString(BotChoice.Pref_BotLevel, "Grandmaster");
        Assert.Equal(BotLevel.Normal, BotChoice.Level);
    }

    [Fact]
    public void Only_computer_seats_have_a_level_and_levels_fixed_for_the_simulator_win_over_the_menus()
    {
        using var f = new MatchFixture();
        BotChoice.Level = BotLevel.Easy;
        // Indexed by seat: seats 1 to 3 play Normal, Easy and Hard, while the Hard at index 0 has
        // no effect because a person sits there.
        f.Runner.Offline.fixedBotLevels = [BotLevel.Hard, BotLevel.Normal, BotLevel.Easy, BotLevel.Hard];
        f.Start(GameType.Solo, bots: true);
        Assert.Null(f.Runner.Offline.BotLevelOf(0));
        Assert.Equal([BotLevel.Normal, BotLevel.Easy, BotLevel.Hard], new[] { 1, 2, 3 }.Select(s => f.Runner.Offline.BotLevelOf(s)!.Value));

        f.Runner.Offline.fixedBotLevels = null;
        f.Start(GameType.Duel, bots: false);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Null(f.Runner.Offline.BotLevelOf(s)));
        f.Start(GameType.Duel, bots: true);
        Assert.Equal(BotLevel.Easy, f.Runner.Offline.BotLevelOf(2));
        Assert.Null(f.Runner.Offline.BotLevelOf(1));
        Assert.Equal("Computer · Easy", BotChoice.SeatName(BotLevel.Easy));
    }
}
