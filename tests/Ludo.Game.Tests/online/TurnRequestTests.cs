/*
 * Checks the messages Network_Manager produces for a player's turn, without a room connection. The
 * constructor replaces SendToRoom with a delegate that stores the type and fields of each message
 * in _sent, and the tests compare that list with the expected messages.
 */
using Ludo.Engine;
using Ludo.Net.Protocol;
using static Ludo.Game.Network_Manager;

namespace Ludo.Game.Tests;

/// <summary>What the online facade hands the game room for a roll, a move and a skip.</summary>
public sealed class TurnRequestTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly Network_Manager _nm = new SceneObject("Network").AddComponent<Network_Manager>();
    private readonly List<(string Type, object[] Fields)> _sent = [];

    public TurnRequestTests() => _nm.SendToRoom = (type, fields) => _sent.Add((type, fields));

    public void Dispose()
    {
        // The account and the manager instance are static and would otherwise carry over into the
        // next test.
        playerData = default;
        inst = null;
        _loop.Dispose();
    }

    private static MatchData Match(GameType type, params string[] ids) => new()
    {
        cid = "g1-1",
        mmData = new MatchMakingData { gameType = type, players = [.. ids.Select(id => new PlayerData { netID = id })] },
    };

    // The pawn number is the local pawn plus 4 × the service seat; a duel's second player sits in seat 2.
    [Theory]
    [InlineData(GameType.Duel, "a", 2, "2")]
    [InlineData(GameType.Duel, "b", 2, "10")]
    [InlineData(GameType.Solo, "c", 2, "10")]
    [InlineData(GameType.Team, "d", 0, "12")]
    public void A_move_names_the_match_and_the_pawn_in_the_services_numbering(GameType type, string local, int pawn, string expected)
    {
        playerData = new PlayerData { netID = local };
        var m = Match(type, type == GameType.Duel ? ["a", "b"] : ["a", "b", "c", "d"]);
        // For "d", the fourth player of a team game, seat 3 gives 0 + 4 × 3 = 12. The duel's "b"
        // is second in the list but counts as seat 2, so pawn 2 becomes 10.
        _nm.Player_Turn_MovePawn(m, pawn);
        var (t, f) = Assert.Single(_sent);
        Assert.Equal((RoomMessages.MovePawn, new object[] { "g1-1", expected }), (t, f), new SentComparer());
    }

    [Fact]
    public void A_roll_and_a_skip_carry_the_match_id_as_text()
    {
        var m = Match(GameType.Duel, "a", "b");
        _nm.Player_Turn_RollDice(m);
        _nm.Player_Turn_Skip(m);
        // A skip has no message type of its own: it goes out as a pawn move with pawn "-1".
        Assert.Equal([(RoomMessages.RollDice, new object[] { "g1-1" }), (RoomMessages.MovePawn, new object[] { "g1-1", "-1" })], _sent, new SentComparer());
    }

    /// <summary>
    /// Arrays compare by reference, so the default tuple comparison would call two messages with
    /// equal fields different.
    /// </summary>
    private sealed class SentComparer : IEqualityComparer<(string Type, object[] Fields)>
    {
        public bool Equals((string Type, object[] Fields) x, (string Type, object[] Fields) y) => x.Type == y.Type && x.Fields.SequenceEqual(y.Fields);

        /// <summary>
        /// Equal messages have equal types, so hashing the type alone agrees with Equals.
        /// </summary>
        public int GetHashCode((string Type, object[] Fields) obj) => obj.Type.GetHashCode(StringComparison.Ordinal);
    }
}
