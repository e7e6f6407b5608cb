/*
 * Checks the short text code of a match kind in both directions. Get_GameCode builds it from the
 * fields of MatchMakingData and sets the player count on the way; Set_GameCode reads it back, with
 * the pot helping to tell the currency. The last test sends the online kinds through both and
 * expects the same record and the same code.
 */
using static Ludo.Game.Network_Manager;

namespace Ludo.Game.Tests;

public sealed class GameCodeTests
{
    [Theory]
    [InlineData(false, Playtform.Coin, GameType.Duel, "FX1v1", 2)]
    [InlineData(true, Playtform.Cash, GameType.Team, "Q2v2", 4)]
    [InlineData(false, Playtform.Cash, GameType.Solo, "FDM", 4)]
    [InlineData(true, Playtform.Coin, GameType.Solo, "QXDM", 4)]
    [InlineData(false, Playtform.Local, GameType.Duel, "F1v1", 2)]
    [InlineData(true, Playtform.Bot, GameType.Team, "Q2v2", 4)]
    [InlineData(true, Playtform.Coin, (GameType)5, "QX", 3)]
    [InlineData(false, Playtform.Cash, (GameType)(-1), "F", 3)]
    public void The_game_code_names_mode_currency_and_type_and_sets_the_player_count(
        bool quick, Playtform platform, GameType type, string code, int plrCount)
    {
        // A code is Q or F, then X for coins, then 1v1, 2v2 or DM. The count starts at 3, which no
        // type sets, so the two undefined types show that it is left alone.
        var mm = new MatchMakingData { quick = quick, platform = platform, gameType = type, plrCount = 3 };

        Assert.Equal(code, mm.Get_GameCode());
        Assert.Equal(plrCount, mm.plrCount);
    }

    // (code, pot argument, pot already held → player count, type, quick, pot, currency)
    [Theory]
    [InlineData("FX1v1", 50, 0, 2, GameType.Duel, false, 50, Playtform.Coin)]
    [InlineData("Q2v2", 0, 0, 4, GameType.Team, true, 0, Playtform.Local)]
    [InlineData("Q2v2", 0, 100, 4, GameType.Team, true, 100, Playtform.Cash)]
    [InlineData("FDM", -1, -1, 4, GameType.Solo, false, -1, Playtform.Local)]
    [InlineData("C_QXDM", 10, 0, 4, GameType.Solo, true, 10, Playtform.Coin)]
    [InlineData("M_F1v1", 25, 0, 2, GameType.Duel, false, 25, Playtform.Cash)]
    [InlineData("F", 25, 0, 3, GameType.Team, false, 25, Playtform.Cash)]
    [InlineData("", 0, 0, 3, GameType.Team, false, 0, Playtform.Local)]
    public void A_game_code_reads_back_into_the_record(
        string code, int potVal, int heldPot, int plrCount, GameType type, bool quick, int pot, Playtform platform)
    {
        // Without an X the pot decides: above zero is Cash, otherwise Local. A pot argument of 0
        // keeps the held pot, so 0 over 100 gives 100 and Cash. The odd start values reveal
        // untouched fields: "F" names no type and keeps Team and 3.
        var mm = new MatchMakingData { plrCount = 3, gameType = GameType.Team, quick = !quick, pot = heldPot, platform = Playtform.Bot };

        mm.Set_GameCode(code, potVal);

        Assert.Equal((plrCount, type, quick, pot, platform), (mm.plrCount, mm.gameType, mm.quick, mm.pot, mm.platform));
    }

    public static TheoryData<bool, Playtform, GameType> OnlineKinds()
    {
        // Two modes, two currencies and three types give 12 rows. Bot and Local stay out because
        // their codes do not name them: Q2v2 stands for Cash and Bot alike.
        var data = new TheoryData<bool, Playtform, GameType>();
        foreach (var quick in new[] { false, true })
            foreach (var platform in new[] { Playtform.Coin, Playtform.Cash })
                foreach (var type in new[] { GameType.Solo, GameType.Duel, GameType.Team })
                    data.Add(quick, platform, type);
        return data;
    }

    [Theory]
    [MemberData(nameof(OnlineKinds))]
    public void Every_online_kind_of_match_survives_the_trip_through_its_code(bool quick, Playtform platform, GameType type)
    {
        var sent = new MatchMakingData { quick = quick, platform = platform, gameType = type };
        var code = sent.Get_GameCode();

        var received = new MatchMakingData();
        // The pot must be positive, or a code without X would read back as Local.
        received.Set_GameCode("M_" + code, 20);

        Assert.Equal((quick, platform, type, sent.plrCount, 20), (received.quick, received.platform, received.gameType, received.plrCount, received.pot));
        Assert.Equal(code, received.Get_GameCode());
    }
}
