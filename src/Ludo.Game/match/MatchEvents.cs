using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// Turns the moves the rules decide into the moments a player should notice: a capture, a six's bonus roll, a
/// pawn home and a player finishing, each with its line for the banner.
/// </summary>
public sealed class MatchEvents : Component
{
    public enum Kind
    {
        Capture,
        BonusRoll,
        PawnHome,
        Finished,
    }

    public readonly record struct Moment(Kind Kind, int Seat, string Text);

    /// <summary>Raised for each moment, at the move that brings it.</summary>
    public event Action<Moment>? Happened;

    private Board_Manager? _board;

    protected override void Update()
    {
        var bm = Board_Manager.inst;
        if (bm == _board) return;
        if (_board != null) _board.PawnPlayed -= OnPawnPlayed;
        _board = bm;
        if (bm != null) bm.PawnPlayed += OnPawnPlayed;
    }

    protected override void OnDestroy()
    {
        if (_board != null) _board.PawnPlayed -= OnPawnPlayed;
    }

    /// <summary>The moments one move brings, the most telling first.</summary>
    public static List<Moment> Of(in MovePlan plan, in Network_Manager.MatchData m)
    {
        var list = new List<Moment>(2);
        var seat = plan.Pawn / BoardLayout.PawnsPerSeat;
        var who = TurnStatus.Who(m, seat);
        if (plan.GameWon)
            list.Add(new Moment(Kind.Finished, seat, who == "You" ? "All your pawns are home!" : $"{who} has finished!"));
        else if (plan.ToProgress == BoardLayout.FinishProgress)
            list.Add(new Moment(Kind.PawnHome, seat, who == "You" ? "Your pawn is home!" : $"{who}'s pawn is home!"));
        if (plan.CapturedCount > 0)
        {
            // Whose pawns went home, each named once: "your pawn", "Blue's 2 pawns".
            var victims = new List<(string Who, int Count)>(2);
            var sent = plan.SentHome;
            for (var i = plan.LeftBehindCount; i < sent.Length; i++)
            {
                var v = TurnStatus.Who(m, sent[i].Pawn / BoardLayout.PawnsPerSeat);
                var at = victims.FindIndex(x => x.Who == v);
                if (at < 0) victims.Add((v, 1));
                else victims[at] = (v, victims[at].Count + 1);
            }
            var whom = string.Join(" and ", victims.Select(x =>
                (x.Who == "You" ? "your" : x.Who + "'s") + (x.Count == 1 ? " pawn" : $" {x.Count} pawns")));
            list.Add(new Moment(Kind.Capture, seat, $"{who} captured {whom}"));
        }
        else if (plan.MovesAgain && plan.Dice == 6 && !plan.GameWon)
        {
            list.Add(new Moment(Kind.BonusRoll, seat, who == "You" ? "Six! Roll again" : $"Six! {who} rolls again"));
        }
        return list;
    }

    private void OnPawnPlayed(MovePlan plan)
    {
        foreach (var moment in Of(plan, Gameplay_Manager.match))
        {
            // The status line names a capture for a moment too, so that it is read where the player looks.
            if (moment.Kind == Kind.Capture) MatchNotice.Show(moment.Text);
            Happened?.Invoke(moment);
        }
    }
}
