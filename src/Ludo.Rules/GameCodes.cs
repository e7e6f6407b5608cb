namespace Ludo.Rules;

/// <summary>
/// The game code that names a match's kind to the service and back: "Q" quick or "F", then "X" for a coin
/// match (else cash), then the type's mark, "DM" Solo, "1v1" Duel or "2v2" Team. "FX1v1" is a coin duel.
/// </summary>
public static class GameCodes
{
    public const string QuickMark = "Q";
    public const string FullMark = "F";
    public const string CoinMark = "X";
    public const string SoloMark = "DM";
    public const string DuelMark = "1v1";
    public const string TeamMark = "2v2";

    /// <summary>The mark of <paramref name="gameType"/>, or null for a number that is no game type.</summary>
    public static string? TypeMark(int gameType) => gameType switch
    {
        GameTypes.Solo => SoloMark,
        GameTypes.Duel => DuelMark,
        GameTypes.Team => TeamMark,
        _ => null,
    };

    /// <summary>The code of a kind; a number that is no game type writes no type mark (and that code reads as nothing).</summary>
    public static string Encode(int gameType, bool quick, bool coins) =>
        (quick ? QuickMark : FullMark) + (coins ? CoinMark : "") + TypeMark(gameType);

    public static string Encode(GameKind kind) => Encode(kind.GameType, kind.Quick, kind.Coins);

    /// <summary>Reads a code exactly as <see cref="Encode(int, bool, bool)"/> writes it: no room prefix, nothing before or after.</summary>
    public static bool TryParse(string? code, out GameKind kind)
    {
        kind = default;
        if (string.IsNullOrEmpty(code)) return false;
        var quick = code.StartsWith(QuickMark, StringComparison.Ordinal);
        if (!quick && !code.StartsWith(FullMark, StringComparison.Ordinal)) return false;
        var rest = code.AsSpan(1);
        var coins = rest.StartsWith(CoinMark, StringComparison.Ordinal);
        if (coins) rest = rest[CoinMark.Length..];
        var type = TypeOfMark(rest);
        if (type < 0) return false;
        kind = new GameKind(type, quick, coins);
        return true;
    }

    /// <summary>
    /// The first game type whose mark occurs anywhere in <paramref name="text"/> (Solo, then Duel, then Team), or −1:
    /// the game reads a code that may still carry its room prefix this way.
    /// </summary>
    public static int FindType(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Contains(SoloMark, StringComparison.Ordinal)) return GameTypes.Solo;
        if (text.Contains(DuelMark, StringComparison.Ordinal)) return GameTypes.Duel;
        if (text.Contains(TeamMark, StringComparison.Ordinal)) return GameTypes.Team;
        return -1;
    }

    private static int TypeOfMark(ReadOnlySpan<char> mark) =>
        mark.SequenceEqual(SoloMark) ? GameTypes.Solo :
        mark.SequenceEqual(DuelMark) ? GameTypes.Duel :
        mark.SequenceEqual(TeamMark) ? GameTypes.Team : -1;
}
