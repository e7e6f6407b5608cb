using static Ludo.Game.Network_Manager;

namespace Ludo.Game.Tests;

/// <summary>The pawn numbers the online facade hands the game room for a move.</summary>
public sealed class TurnRequestTests : IDisposable
{
    public void Dispose() => playerData = default;

    private static MatchData Match(GameType type, params string[] ids) => new()
    {
        cid = "g1-1",
        mmData = new MatchMakingData { gameType = type, players = [.. ids.Select(id => new PlayerData { netID = id })] },
    };

    // The pawn number is the local pawn plus 4 × the service seat; a duel's second player sits in seat 2.
    [Theory]
    [InlineData(GameType.Duel, "a", 2, 2)]
    [InlineData(GameType.Duel, "b", 2, 10)]
    [InlineData(GameType.Solo, "c", 2, 10)]
    [InlineData(GameType.Team, "d", 0, 12)]
    public void A_move_names_the_pawn_in_the_services_numbering(GameType type, string local, int pawn, int expected)
    {
        playerData = new PlayerData { netID = local };
        var m = Match(type, type == GameType.Duel ? ["a", "b"] : ["a", "b", "c", "d"]);
        Assert.Equal(expected, Service_PawnNumber(m, pawn));
    }
}
