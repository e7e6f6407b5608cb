using Ludo.Net.Protocol;
using Ludo.Rules.Match;
using Ludo.Service.Matches;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

// The match: whose turn it is, the roll, the move, the forfeit, the end and its prizes.
public sealed partial class GameRoomGrain
{
    public Task Roll(long accountId, string matchId) => MemberStepAsync(accountId, async m =>
    {
        if (CheckTurn(m, matchId) is { } roller) await RollAsync(roller, auto: false);
    });

    public Task Move(long accountId, string matchId, int pawn) => MemberStepAsync(accountId, async m =>
    {
        if (CheckTurn(m, matchId) is { } mover) await MoveAsync(mover, pawn, auto: false);
    });

    // The member's player index in the open match; otherwise the refusal is sent. Whose turn it is, the match's rules say.
    private int? CheckTurn(Member m, string matchId)
    {
        if (_phase != Phase.Match || _match == null) { Refuse(m, "No match is being played in this room."); return null; }
        if (matchId != _match.Id) { Refuse(m, "This turn is for another match."); return null; }
        var i = _match.IndexOf(m.Info.AccountId);
        if (i < 0) { Refuse(m, MatchRefusal.NotYourTurn.Text()); return null; }
        return i;
    }

    private async Task RollAsync(int i, bool auto)
    {
        var refusal = _match!.Roll(i, auto);
        if (refusal != MatchRefusal.None) RefuseTurn(i, refusal);
        else await BroadcastTurnAsync();
    }

    // A pawn of −1 passes the turn when no pawn can move.
    private async Task MoveAsync(int i, int pawn, bool auto)
    {
        var refusal = _match!.Move(i, pawn, auto);
        if (refusal != MatchRefusal.None) RefuseTurn(i, refusal);
        else await BroadcastTurnAsync();
    }

    private async Task ForfeitAsync(int i, string reason)
    {
        var match = _match!;
        if (!match.Forfeit(i)) return;
        MatchLog.Forfeited(log, match.Id, RoomId, match.Players[i].AccountId, reason);
        await BroadcastTurnAsync();
    }

    private void RefuseTurn(int i, MatchRefusal refusal)
    {
        if (Find(_match!.Players[i].AccountId) is { } sender) Refuse(sender, refusal.Text());
    }

    private async Task BroadcastTurnAsync()
    {
        var match = _match!;
        _dirty = true;
        // Queued first, so that the step stored before the prizes are paid holds the turn that ends the match.
        Broadcast(match.TurnMessage());
        if (match.Ended) await EndAsync();
        else StartTurnClock();
    }

    private async Task EndAsync()
    {
        var match = _match!;
        _phase = Phase.Ended;
        var d = match.Decision!;
        var payouts = new List<PayoutRecord>();
        var runnerUp = match.RunnerUp;
        foreach (var p in match.Players)
        {
            var won = d.Winners.Contains(p.NetId);
            var prize = won ? match.Game.WinnerPrize : p.NetId == runnerUp ? match.Game.Pot : 0;
            payouts.Add(new PayoutRecord(p.AccountId, prize, won));
        }
        _endedAt = Now;
        // A free table's match is neither paid nor counted (its computers have no accounts).
        if (!match.Game.Free)
            _unpaid.Add(new UnpaidMatch(match.Id, payouts, (int)match.Game.Currency, History.MatchHistoryEntry.Of(match, payouts, _endedAt)));
        _endedLogs[match.Id] = match.DiceLogJson();
        _endedOrder.Enqueue(match.Id);
        while (_endedOrder.Count > KeptDiceLogs) _endedLogs.Remove(_endedOrder.Dequeue());
        // The decided prizes are stored before they are paid: an activation that finds them unpaid pays
        // them (the ledger keys make a second payment of a paid match change nothing).
        await SaveAsync();
        await PayOutstandingAsync();
        Directory.StageChanged(RoomId, RoomStage.Ended).Ignore();
        DelayDeactivation(TimeSpan.FromMinutes(Rooms.EndedRoomMinutes));
        ArmClock();
        if (_table != null) TableMatchEnded();
        MatchLog.Ended(log, match.Id, RoomId);
    }

    // Prizes that the database could not take yet are tried again by the clock; a payout that went
    // through before is found by its ledger keys and not paid twice.
    private async Task PayOutstandingAsync()
    {
        for (var k = 0; k < _unpaid.Count;)
        {
            var (id, payouts, currency, history) = _unpaid[k];
            try
            {
                await store.PayAsync(RoomId, id, payouts.Select(p => new MatchPayout(p.AccountId, p.Prize, p.Won)).ToList(), (Wallets.Currency)currency,
                    history);
                _unpaid.RemoveAt(k);
                _dirty = true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                MatchLog.PrizesDelayed(log, ex, id, RoomId);
                k++;
            }
        }
    }
}
