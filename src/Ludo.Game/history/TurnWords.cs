/*
 * Builds one sentence fragment per turn: Add turns each batch of events into phrases, Part joins
 * them in one buffer, and Take returns the text and empties the buffer. Several Add calls may run
 * before one Take, so a roll and its move share a line.
 */
using System.Text;
using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>The words for one turn of a replay, from the events its commands caused: "Blue rolled 6, opened a pawn".</summary>
internal sealed class TurnWords(MatchRecord match)
{
    private readonly StringBuilder _text = new();
    private int _parts;

    public bool Pending => _text.Length > 0;

    public void Add(in MatchCommand command, List<MatchEvent> events)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case MatchEventKind.Rolled: Part($"{Name(e.Player)} rolled {e.Die}"); break;
                // Leaving the yard is tested first, so that move never shows its die number.
                case MatchEventKind.Moved:
                    if (e.From == BoardLayout.YardProgress) Part("opened a pawn");
                    else if (e.To == BoardLayout.FinishProgress) Part("brought a pawn home");
                    else Part($"moved a pawn {e.Die}");
                    break;
                // The event's player is read here as the one captured, not the capturer.
                case MatchEventKind.Captured: Part($"captured {Name(e.Player)}"); break;
                case MatchEventKind.LeftBehind: Part("a pawn was left behind"); break;
                case MatchEventKind.Skipped: Part("no pawn could move"); break;
                case MatchEventKind.PlayerFinished: Part($"{Name(e.Player)} has every pawn home"); break;
                case MatchEventKind.TimedOut: Part($"{Name(e.Player)}'s clock ran out"); break;
                case MatchEventKind.Forfeited: Part($"{Name(e.Player)} left the match"); break;
            }
        }
        if (command.Auto && command.Kind is MatchCommandKind.Roll or MatchCommandKind.Move) Part("(played by the clock)");
    }

    public string Take()
    {
        var s = _text.ToString();
        _text.Clear();
        // Without this reset the next turn's text would open with a comma.
        _parts = 0;
        return s;
    }

    private void Part(string words)
    {
        // The first phrase gets no separator; a bracketed note follows a space, as in "Blue rolled
        // 6 (played by the clock)".
        if (_parts++ > 0) _text.Append(words.StartsWith('(') ? " " : ", ");
        _text.Append(words);
    }

    /// <summary>
    /// The unsigned cast also rejects negative seats; a missing or empty colour at seat 2 gives
    /// "Player 3".
    /// </summary>
    private string Name(int player) =>
        (uint)player < (uint)match.Seats.Count && match.Seats[player].Colour is { Length: > 0 } c ? c : $"Player {player + 1}";
}
