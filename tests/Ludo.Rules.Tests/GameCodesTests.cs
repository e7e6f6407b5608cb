/*
 * Tests the short text codes of game kinds in both directions. A code is F or Q (quick), then an
 * optional X for coins, then the mode: DM, 1v1 or 2v2. Encode and TryParse must agree on all
 * twelve combinations, and TryParse accepts nothing else. FindType is the loose counterpart that
 * looks for a mode mark anywhere in the text and gives -1 when there is none.
 */
namespace Ludo.Rules.Tests;

public sealed class GameCodesTests
{
    // Every type × quick × currency, with the text the service and older clients expect.
    [Theory]
    [InlineData("FDM", GameTypes.Solo, false, false, 4)]
    [InlineData("FXDM", GameTypes.Solo, false, true, 4)]
    [InlineData("QDM", GameTypes.Solo, true, false, 4)]
    [InlineData("QXDM", GameTypes.Solo, true, true, 4)]
    [InlineData("F1v1", GameTypes.Duel, false, false, 2)]
    [InlineData("FX1v1", GameTypes.Duel, false, true, 2)]
    [InlineData("Q1v1", GameTypes.Duel, true, false, 2)]
    [InlineData("QX1v1", GameTypes.Duel, true, true, 2)]
    [InlineData("F2v2", GameTypes.Team, false, false, 4)]
    [InlineData("FX2v2", GameTypes.Team, false, true, 4)]
    [InlineData("Q2v2", GameTypes.Team, true, false, 4)]
    [InlineData("QX2v2", GameTypes.Team, true, true, 4)]
    public void Every_kind_writes_its_code_and_reads_back_from_it(string code, int type, bool quick, bool coins, int players)
    {
        var kind = new GameKind(type, quick, coins);

        Assert.Equal(code, GameCodes.Encode(type, quick, coins));
        Assert.True(GameCodes.TryParse(code, out var read));
        // The parsed kind equals one built separately from the same values, so kinds compare by
        // value.
        Assert.Equal((kind, players), (read, read.PlayerCount));
        Assert.Equal(code, read.Code);
    }

    /// <summary>
    /// The whole text must match, case included: a space, a trailing null character or a second
    /// mode (FDM2v2) spoils an otherwise good code. Null is refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("F")]
    [InlineData("QX")]
    [InlineData("DM")]               // no mode
    [InlineData("X1v1")]
    [InlineData("M_F1v1")]           // the room prefix is the caller's to strip
    [InlineData("C_QXDM")]
    [InlineData("QQDM")]
    [InlineData("FXX1v1")]
    [InlineData("FXF1v1")]
    [InlineData("F1v1X")]            // marks out of order
    [InlineData("F1v1 ")]
    [InlineData(" F1v1")]
    [InlineData("f1v1")]
    [InlineData("F1V1")]
    [InlineData("Fdm")]
    [InlineData("F3v3")]
    [InlineData("FDM2v2")]
    [InlineData("F1v1\0")]
    public void A_code_that_is_not_exactly_one_kind_is_refused(string? code)
    {
        Assert.False(GameCodes.TryParse(code, out var kind));
        // A refusal hands back the default kind, not one filled in from the part that could be
        // read.
        Assert.Equal(default, kind);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_number_that_is_no_game_type_writes_a_code_that_reads_as_nothing(int type)
    {
        // Encode does not throw on an unknown type; it writes the Q and X marks and no mode.
        // TryParse needs a mode, so such a code cannot pass for a real kind later.
        var code = GameCodes.Encode(type, true, true);

        Assert.Equal("QX", code);
        Assert.False(GameCodes.TryParse(code, out _));
    }

    // The game's lenient reading: a mark anywhere in the text, a room prefix included.
    [Theory]
    [InlineData("C_QXDM", GameTypes.Solo)]
    [InlineData("M_F1v1", GameTypes.Duel)]
    [InlineData("Q2v2", GameTypes.Team)]
    [InlineData("1v1 DM", GameTypes.Solo)]
    [InlineData("QX", -1)]
    [InlineData("", -1)]
    public void FindType_finds_a_mark_anywhere_Solo_before_Duel_before_Team(string text, int type) => Assert.Equal(type, GameCodes.FindType(text));
}
