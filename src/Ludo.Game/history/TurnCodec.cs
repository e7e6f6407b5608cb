using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>A match's commands as bytes, four to a command: kind, player, die or pawn, and 1 when the clock played it.</summary>
public static class TurnCodec
{
    public static byte[] Encode(IReadOnlyList<MatchCommand> turns)
    {
        var bytes = new byte[turns.Count * 4];
        for (var i = 0; i < turns.Count; i++)
        {
            var t = turns[i];
            bytes[i * 4] = (byte)t.Kind;
            bytes[i * 4 + 1] = (byte)t.Player;
            bytes[i * 4 + 2] = (byte)t.Value;
            bytes[i * 4 + 3] = t.Auto ? (byte)1 : (byte)0;
        }
        return bytes;
    }

    /// <summary>The commands, or null when the bytes are not whole commands (a damaged record).</summary>
    public static List<MatchCommand>? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length % 4 != 0) return null;
        var list = new List<MatchCommand>(bytes.Length / 4);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var kind = (MatchCommandKind)bytes[i];
            if (!Enum.IsDefined(kind) || bytes[i + 3] > 1) return null;
            list.Add(new MatchCommand(kind, bytes[i + 1], bytes[i + 2], bytes[i + 3] == 1));
        }
        return list;
    }

    /// <summary>The commands of a service turn log ([kind, player, value, auto] each), or null when one is not a command.</summary>
    public static List<MatchCommand>? FromWire(IEnumerable<int[]>? turns)
    {
        if (turns == null) return null;
        var list = new List<MatchCommand>();
        foreach (var t in turns)
        {
            if (t is not { Length: 4 } || !Enum.IsDefined((MatchCommandKind)t[0]) || (uint)t[1] > 3 || (uint)t[2] > 15 || (uint)t[3] > 1) return null;
            list.Add(new MatchCommand((MatchCommandKind)t[0], t[1], t[2], t[3] == 1));
        }
        return list;
    }

    public static List<int[]> ToWire(IEnumerable<MatchCommand> turns) =>
        turns.Select(t => new[] { (int)t.Kind, t.Player, t.Value, t.Auto ? 1 : 0 }).ToList();
}
