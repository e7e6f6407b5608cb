namespace Ludo.Rules.Match;

/// <summary>
/// A match's commands in the forms they are kept and sent in: four bytes each (kind, player, die or pawn, 1 when
/// the clock played it), one int each, or rows of four numbers. Reading refuses anything that is not a command.
/// </summary>
public static class CommandLog
{
    public static byte[] ToBytes(IReadOnlyList<MatchCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        var bytes = new byte[commands.Count * 4];
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bytes[i * 4] = (byte)c.Kind;
            bytes[i * 4 + 1] = (byte)c.Player;
            bytes[i * 4 + 2] = (byte)c.Value;
            bytes[i * 4 + 3] = c.Auto ? (byte)1 : (byte)0;
        }
        return bytes;
    }

    /// <summary>The commands, or null when the bytes are not whole commands (a damaged record).</summary>
    public static List<MatchCommand>? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length % 4 != 0) return null;
        var list = new List<MatchCommand>(bytes.Length / 4);
        for (var i = 0; i < bytes.Length; i += 4)
            if (Command(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) is { } c) list.Add(c);
            else return null;
        return list;
    }

    /// <summary>Rows of [kind, player, value, auto], as the service's turn log sends them.</summary>
    public static List<int[]> ToRows(IEnumerable<MatchCommand> commands) =>
        commands.Select(c => new[] { (int)c.Kind, c.Player, c.Value, c.Auto ? 1 : 0 }).ToList();

    /// <summary>The commands of rows of [kind, player, value, auto], or null when one is not a command.</summary>
    public static List<MatchCommand>? FromRows(IEnumerable<int[]>? rows)
    {
        if (rows == null) return null;
        var list = new List<MatchCommand>();
        foreach (var r in rows)
            if (r is { Length: 4 } && Command(r[0], r[1], r[2], r[3]) is { } c) list.Add(c);
            else return null;
        return list;
    }

    public static int Pack(MatchCommand c) => (int)c.Kind | c.Player << 4 | c.Value << 8 | (c.Auto ? 1 << 16 : 0);

    public static MatchCommand Unpack(int packed) =>
        new((MatchCommandKind)(packed & 0xF), packed >> 4 & 0xF, packed >> 8 & 0xFF, (packed & 1 << 16) != 0);

    // A player is one of four, a value a die or a pawn id (0 to 15).
    private static MatchCommand? Command(int kind, int player, int value, int auto) =>
        Enum.IsDefined((MatchCommandKind)kind) && (uint)player < 4 && (uint)value < 16 && (uint)auto < 2
            ? new MatchCommand((MatchCommandKind)kind, player, value, auto == 1)
            : null;
}
