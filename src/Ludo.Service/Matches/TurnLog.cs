using Ludo.Rules.Match;

namespace Ludo.Service.Matches;

/// <summary>A match's commands in the forms they are kept in: one int each in the room's record, four bytes each in the database.</summary>
public static class TurnLog
{
    public static int Pack(MatchCommand c) => (int)c.Kind | c.Player << 4 | c.Value << 8 | (c.Auto ? 1 << 16 : 0);

    public static MatchCommand Unpack(int packed) =>
        new((MatchCommandKind)(packed & 0xF), packed >> 4 & 0xF, packed >> 8 & 0xFF, (packed & 1 << 16) != 0);

    public static byte[] ToBytes(IReadOnlyList<MatchCommand> commands)
    {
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

    /// <summary>The wire's form: [kind, player, value, auto] per command.</summary>
    public static List<int[]> ToWire(byte[] bytes)
    {
        var list = new List<int[]>(bytes.Length / 4);
        for (var i = 0; i + 3 < bytes.Length; i += 4) list.Add([bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]]);
        return list;
    }
}
