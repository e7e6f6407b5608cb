using System.Globalization;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// What one kept match adds to the player's statistics: pawns they captured and lost, their sixes, how often each
/// face came up in their rolls, and whether the match's dice were verified (online). Worked out once, when the
/// match is kept, by replaying it through the match engine, and stored with it.
/// </summary>
public sealed record KeptFigures(int Captured, int Lost, int Sixes, int[] Faces, bool DiceVerified)
{
    public static KeptFigures Of(MatchRecord m)
    {
        int captured = 0, lost = 0, sixes = 0;
        var faces = new int[6];
        var me = m.LocalPlayer;
        var state = new MatchState(m.Rules);
        var events = new List<MatchEvent>();
        foreach (var c in m.Turns)
        {
            events.Clear();
            if ((uint)c.Player >= (uint)state.PlayerCount || MatchEngine.Apply(state, c, events) != MatchRefusal.None) break;
            foreach (var e in events)
            {
                if (e.Kind == MatchEventKind.Rolled && e.Player == me)
                {
                    faces[e.Die - 1]++;
                    if (e.Die == 6) sixes++;
                }
                else if (e.Kind == MatchEventKind.Captured)
                {
                    if (c.Player == me) captured++;
                    else if (e.Player == me) lost++;
                }
                else if (e.Kind == MatchEventKind.LeftBehind && e.Player == me) lost++;
            }
        }
        return new KeptFigures(captured, lost, sixes, faces, m.Online && DiceCheck.Of(m).Verified);
    }

    /// <summary>"captured,lost,sixes,f1,...,f6,verified" as the store keeps it.</summary>
    public string ToText() => string.Join(',', new[] { Captured, Lost, Sixes }.Concat(Faces).Append(DiceVerified ? 1 : 0)
        .Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The figures read back, or null when the text is not ten whole numbers.</summary>
    public static KeptFigures? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 10) return null;
        var n = new int[10];
        for (var i = 0; i < 10; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        return new KeptFigures(n[0], n[1], n[2], n[3..9], n[9] == 1);
    }
}
