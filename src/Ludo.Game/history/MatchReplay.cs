using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// A kept match played again through the match engine, one turn at a time. A turn is a roll with the move or
/// pass that follows it (a time-out or a forfeit is a turn of its own); position 0 is the start, <see cref="TurnCount"/>
/// the end. Every position is worked out once when the replay is made, so stepping, going back and seeking cost
/// nothing. The board is given as the board view draws it: the player of this device in seat 0.
/// </summary>
public sealed class MatchReplay
{
    private readonly int[][] _boards;
    private readonly int[] _turnSeats;
    private readonly int[] _dice;
    private readonly string[] _texts;
    private readonly int[] _rollTurns;
    private DiceCheck? _diceCheck;

    public MatchReplay(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (!match.IsWhole) throw new ArgumentException("The match record is not whole: its type, seats or own player do not fit.", nameof(match));
        Match = match;
        var rules = match.Rules;
        var state = new MatchState(rules);
        var players = state.PlayerCount;
        var boards = new List<int[]> { View(state) };
        var seats = new List<int> { ViewSeat(state.TurnSeat) };
        var dice = new List<int> { 0 };
        var texts = new List<string> { "" };
        var rollTurns = new List<int>();
        var events = new List<MatchEvent>();
        var words = new TurnWords(match);
        for (var i = 0; i < match.Turns.Count; i++)
        {
            var c = match.Turns[i];
            events.Clear();
            var refusal = (uint)c.Player < (uint)players ? MatchEngine.Apply(state, c, events) : MatchRefusal.UnknownPlayer;
            if (refusal != MatchRefusal.None)
            {
                BrokenAt = i;
                Refusal = refusal;
                break;
            }
            if (c.Kind == MatchCommandKind.Roll) rollTurns.Add(boards.Count);
            words.Add(c, events);
            // A roll waits for its move or pass; everything else closes the turn.
            if (c.Kind == MatchCommandKind.Roll && state.Rolled && !state.Over) continue;
            boards.Add(View(state));
            seats.Add(ViewSeat(state.TurnSeat));
            dice.Add(state.Die);
            texts.Add(words.Take());
        }
        if (words.Pending)
        {
            boards.Add(View(state));
            seats.Add(ViewSeat(state.TurnSeat));
            dice.Add(state.Die);
            texts.Add(words.Take());
        }
        _boards = [.. boards];
        _turnSeats = [.. seats];
        _dice = [.. dice];
        _texts = [.. texts];
        _rollTurns = [.. rollTurns];
        Final = state;

        int[] View(MatchState s) => SeatMap.ViewBoard(s.Board.ToArray(), match.LocalPlayer, players);
        int ViewSeat(int serviceSeat) => SeatMap.ViewSeat(serviceSeat, match.LocalPlayer, players);
    }

    public MatchRecord Match { get; }

    /// <summary>The match's state after its last command (in the service's seat numbering).</summary>
    public MatchState Final { get; }

    /// <summary>The index of the first command the rules refused (the record is damaged there), or −1.</summary>
    public int BrokenAt { get; } = -1;

    public MatchRefusal Refusal { get; }

    public int TurnCount => _boards.Length - 1;

    /// <summary>The position shown: 0 before the first turn, <see cref="TurnCount"/> after the last.</summary>
    public int Turn { get; private set; }

    public bool AtEnd => Turn == TurnCount;

    /// <summary>The sixteen progress numbers after the current turn, the player of this device in seat 0.</summary>
    public ReadOnlySpan<int> Board => _boards[Turn];

    /// <summary>A copy of the board at <paramref name="turn"/>, for a board view that keeps the array.</summary>
    public int[] BoardAt(int turn) => (int[])_boards[Clamp(turn)].Clone();

    /// <summary>The seat (as the board view numbers them) on turn after the current turn.</summary>
    public int TurnSeat => _turnSeats[Turn];

    /// <summary>The die of the current turn; 0 at the start.</summary>
    public int Die => _dice[Turn];

    /// <summary>What happened in the current turn ("Blue rolled 6, opened a pawn"); "" at the start.</summary>
    public string Text => _texts[Turn];

    public string TextAt(int turn) => _texts[Clamp(turn)];

    public bool StepForward()
    {
        if (Turn >= TurnCount) return false;
        Turn++;
        return true;
    }

    public bool StepBack()
    {
        if (Turn <= 0) return false;
        Turn--;
        return true;
    }

    /// <summary>Goes to <paramref name="turn"/>, held within 0 and <see cref="TurnCount"/>.</summary>
    public void Seek(int turn) => Turn = Clamp(turn);

    /// <summary>The dice check of an online match ("Dice verified", or where they differ); worked out on first use.</summary>
    public DiceCheck Dice => _diceCheck ??= DiceCheck.Of(Match, k => k < _rollTurns.Length ? _rollTurns[k] : k + 1);

    private int Clamp(int turn) => Math.Clamp(turn, 0, TurnCount);
}
