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
            var victims = new List<string>(2);
            var sent = plan.SentHome;
            for (var i = plan.LeftBehindCount; i < sent.Length; i++)
            {
                var v = TurnStatus.Who(m, sent[i].Pawn / BoardLayout.PawnsPerSeat);
                if (!victims.Contains(v)) victims.Add(v);
            }
            var whom = string.Join(" and ", victims).Replace("You", "you", StringComparison.Ordinal);
            list.Add(new Moment(Kind.Capture, seat, $"{who} captured {whom}!"));
        }
        else if (plan.MovesAgain && plan.Dice == 6 && !plan.GameWon)
        {
            list.Add(new Moment(Kind.BonusRoll, seat, who == "You" ? "Six! Roll again" : $"Six! {who} rolls again"));
        }
        return list;
    }

    private void OnPawnPlayed(MovePlan plan)
    {
        foreach (var moment in Of(plan, Gameplay_Manager.match)) Happened?.Invoke(moment);
    }
}
