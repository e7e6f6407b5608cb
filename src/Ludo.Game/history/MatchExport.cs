using System.Text;
using System.Text.Json;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// A kept match as a file: JSON lines in the simulator's trace format, one per command, after a first line that
/// names the match ({"kind":"match","type":"duel","quick":false,"firstFinishEnds":true,...}). Seats and pawns are
/// the board's own numbering (the service's for an online match); player ids are the turn-order indexes.
/// <c>Ludo.Sim --check FILE</c> plays such a file again through the rules.
/// </summary>
public static class MatchExport
{
    public static string TypeName(Network_Manager.GameType type) => type.ToString().ToLowerInvariant();

    public static void Write(MatchRecord match, Stream to)
    {
        ArgumentNullException.ThrowIfNull(match);
        using var w = new Utf8JsonWriter(to);
        w.WriteStartObject();
        w.WriteString("kind", "match");
        w.WriteString("type", TypeName(match.Type));
        w.WriteBoolean("quick", match.Quick);
        w.WriteBoolean("firstFinishEnds", match.FirstFinishEnds);
        w.WriteString("matchId", match.MatchId);
        w.WriteString("ended", match.EndedUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("commitment", match.Commitment);
        w.WriteString("seed", match.Seed);
        w.WriteEndObject();
        NewLine(w, to);

        var state = new MatchState(match.Rules);
        for (var i = 0; i < match.Turns.Count; i++)
        {
            var c = match.Turns[i];
            var seat = state.SeatOf(c.Player);
            var from = c.Kind == MatchCommandKind.Move && (uint)c.Value < 16 ? state.Board[c.Value] : -1;
            var die = c.Kind == MatchCommandKind.Roll ? c.Value : state.Die;
            if ((uint)c.Player >= (uint)state.PlayerCount || MatchEngine.Apply(state, c) != MatchRefusal.None) break;
            var winners = state.Decision?.Winners ?? (state.Over && state.Finishers.Count > 0 ? [state.Finishers[0]] : (IReadOnlyList<string>)[]);
            new TraceLine(0, i, KindName(c.Kind), seat, die, c.Kind == MatchCommandKind.Move ? c.Value : -1, from,
                c.Kind == MatchCommandKind.Move ? from + die : -1, state.Board.ToArray(), state.TurnSeat, winners).Write(w);
            NewLine(w, to);
        }
    }

    /// <summary>Saves the match to <paramref name="path"/>; false (with a log line) when the file cannot be written.</summary>
    public static bool Save(MatchRecord match, string path)
    {
        try
        {
            using var file = File.Create(path);
            Write(match, file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util_Debug.LogWarning("The match could not be saved: " + ex.GetType().Name);
            return false;
        }
    }

    public static string KindName(MatchCommandKind kind) => kind switch
    {
        MatchCommandKind.Roll => "roll",
        MatchCommandKind.Move => "move",
        MatchCommandKind.Skip => "skip",
        MatchCommandKind.Forfeit => "forfeit",
        _ => "timeout",
    };

    private static void NewLine(Utf8JsonWriter w, Stream to)
    {
        w.Flush();
        w.Reset();
        to.WriteByte((byte)'\n');
    }
}
