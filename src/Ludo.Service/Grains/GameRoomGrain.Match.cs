using Ludo.Net.Protocol;
using Ludo.Rules;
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

    // The member's player index when they may act in the open match now; otherwise the refusal is sent.
    private int? CheckTurn(Member m, string matchId)
    {
        if (_phase != Phase.Match || _match == null) { Refuse(m, "No match is being played in this room."); return null; }
        if (matchId != _match.Id) { Refuse(m, "This turn is for another match."); return null; }
        var i = _match.IndexOf(m.Info.AccountId);
        if (i != _match.Turn || !_match.IsPlaying(i)) { Refuse(m, "It is not your turn."); return null; }
        return i;
    }

    private async Task RollAsync(int i, bool auto)
    {
        var match = _match!;
        if (match.DiceState == DiceStates.Rolled)
        {
            Refuse(_members.First(x => x.Info.AccountId == match.Players[i].AccountId), "The dice are rolled already: move a pawn.");
            return;
        }
        if (!auto) match.Expiries[i] = 0;
        var die = match.Dice.Roll(i);
        match.Rolls.Add(new DiceRollBody(match.Rolls.Count, i, die));
        match.Die = die;
        match.DiceState = DiceStates.Rolled;
        match.LastTurn = new TurnDataJson(match.Players[i].NetId, auto ? RoomMessages.AutoTurn : "", die, -1, -1, -1);
        await BroadcastTurnAsync();
    }

    private async Task MoveAsync(int i, int pawn, bool auto)
    {
        var match = _match!;
        var sender = MemberOf(match.Players[i].AccountId);
        if (match.DiceState != DiceStates.Rolled)
        {
            if (sender != null) Refuse(sender, "Roll the dice first.");
            return;
        }
        var seat = match.Game.SeatOf(i);
        Span<int> legal = stackalloc int[4];
        var count = MoveRules.LegalPawns(match.Board, seat, match.Die, legal);
        var name = auto ? RoomMessages.AutoTurn : "";
        if (pawn == -1)
        {
            if (count > 0)
            {
                if (sender != null) Refuse(sender, "A pawn can move: it must.");
                return;
            }
            match.LastTurn = new TurnDataJson(match.Players[i].NetId, name, match.Die, -1, -1, -1);
            match.Turn = match.NextAfter(i);
        }
        else
        {
            if (!legal[..count].Contains(pawn))
            {
                if (sender != null) Refuse(sender, "That pawn cannot move with this number.");
                return;
            }
            MoveRules.Play(match.Board, match.Game.GameType, pawn, match.Die, out var plan);
            match.LastTurn = new TurnDataJson(match.Players[i].NetId, name, match.Die, pawn, plan.ToProgress, plan.FromProgress);
            if (MoveRules.PlayerWon(match.Board, pawn) && !match.Finishers.Contains(match.Players[i].NetId))
                match.Finishers.Add(match.Players[i].NetId);
            match.Decision = MatchResult.Decide(match.Game.GameType, match.NetIds, match.Finishers, match.Forfeited);
            if (!(plan.MovesAgain && match.IsPlaying(i))) match.Turn = match.NextAfter(i);
        }
        if (!auto) match.Expiries[i] = 0;
        match.DiceState = DiceStates.UnRolled;
        await BroadcastTurnAsync();
    }

    private async Task ForfeitAsync(int i, string reason)
    {
        var match = _match!;
        var id = match.Players[i].NetId;
        if (match.Forfeited.Contains(id) || match.Ended) return;
        MatchLog.Forfeited(log, match.Id, RoomId, match.Players[i].AccountId, reason);
        match.Forfeited.Add(id);
        match.LastTurn = new TurnDataJson(id, RoomMessages.ForfeitTurn, 0, -1, -1, -1);
        match.Decision = MatchResult.Decide(match.Game.GameType, match.NetIds, match.Finishers, match.Forfeited);
        if (match.Turn == i)
        {
            match.Turn = match.NextAfter(i);
            match.DiceState = DiceStates.UnRolled;
        }
        await BroadcastTurnAsync();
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
        _unpaid.Add(new UnpaidMatch(match.Id, payouts, (int)match.Game.Currency));
        _endedAt = Now;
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
        MatchLog.Ended(log, match.Id, RoomId);
    }

    // Prizes that the database could not take yet are tried again by the clock; a payout that went
    // through before is found by its ledger keys and not paid twice.
    private async Task PayOutstandingAsync()
    {
        for (var k = 0; k < _unpaid.Count;)
        {
            var (id, payouts, currency) = _unpaid[k];
            try
            {
                await store.PayAsync(RoomId, id, payouts.Select(p => new MatchPayout(p.AccountId, p.Prize, p.Won)).ToList(), (Wallets.Currency)currency);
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
