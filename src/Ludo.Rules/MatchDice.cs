using System.Security.Cryptography;
using VornekServer;

namespace Ludo.Rules;

/// <summary>
/// The dice of one online match: one server dice state per player, every number from the match's
/// <see cref="SeededDraws"/>. The service deals with it; anyone holding the revealed seed replays it
/// with <see cref="Verify"/>.
/// </summary>
public sealed class MatchDice
{
    private sealed class PlayerState
    {
        public readonly int[] Counts = new int[6];
        public readonly int[] Last = new int[4];
        public int Row = -1;
    }

    private readonly SeededDraws _draws;
    private readonly PlayerState[] _players;

    public MatchDice(byte[] seed, int playerCount)
    {
        ArgumentNullException.ThrowIfNull(seed);
        ArgumentOutOfRangeException.ThrowIfLessThan(playerCount, 1);
        _draws = new SeededDraws(seed);
        _players = new PlayerState[playerCount];
        for (var i = 0; i < playerCount; i++) _players[i] = new PlayerState();
    }

    /// <summary>The next die of player <paramref name="player"/> (index in the match's player list).</summary>
    public int Roll(int player)
    {
        var s = _players[player];
        return DiceCalculator.GetNextDice(s.Counts, ref s.Row, s.Last, _draws);
    }

    /// <summary>A new secret seed of 32 bytes.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(32);

    /// <summary>The commitment sent before the first die: SHA-256 of the seed, lower-case hex.</summary>
    public static string Commitment(byte[] seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>
    /// True when <paramref name="seedHex"/> hashes to <paramref name="commitmentHex"/> and every die of
    /// <paramref name="rolls"/> (player index, face; in the order dealt) is the one the seed deals.
    /// </summary>
    public static bool Verify(string seedHex, string commitmentHex, int playerCount, IEnumerable<(int Player, int Die)> rolls)
    {
        ArgumentNullException.ThrowIfNull(rolls);
        byte[] seed;
        try { seed = Convert.FromHexString(seedHex ?? ""); }
        catch (FormatException) { return false; }
        if (seed.Length == 0 || playerCount < 1 || !string.Equals(Commitment(seed), commitmentHex, StringComparison.OrdinalIgnoreCase))
            return false;
        var dice = new MatchDice(seed, playerCount);
        foreach (var (player, die) in rolls)
            if ((uint)player >= (uint)playerCount || dice.Roll(player) != die) return false;
        return true;
    }
}
