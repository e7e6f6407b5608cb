using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Matches;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

// Matchmaking, the challenge (and the rematch in an ended room), and the start of a match with its pots.
public sealed partial class GameRoomGrain
{
    public Task CancelSearch(long accountId) => MemberStepAsync(accountId, m =>
    {
        // At a table a cancel is a leave.
        if (_table != null && _phase is Phase.MatchMaking or Phase.Ended)
        {
            m.CloseConnection("cancelled");
            m.Observer = null;
            Drop(m);
            AfterTableDrop();
        }
        else if (_phase is Phase.MatchMaking or Phase.Challenge)
        {
            _dirty = true;
            var wasChallenge = _phase == Phase.Challenge;
            m.CloseConnection("cancelled");
            m.Observer = null;
            Drop(m);
            if (wasChallenge) BackToMatchMaking();
            else MatchMakingUpdate();
        }
        else Refuse(m, "There is no search to cancel.");
        return Task.CompletedTask;
    });

    // ---- matchmaking ----

    private void MatchMakingUpdate()
    {
        if (_table != null)
        {
            BroadcastTableState();
            return;
        }
        _dirty = true;
        var msg = Message.Create(RoomMessages.MatchMakingUpdate, Text(_members.Count), Text(_game!.PlayerCount));
        Broadcast(msg);
    }

    private void MatchMakingComplete()
    {
        _dirty = true;
        _phase = Phase.Challenge;
        // The matched players have as long again to make the match; a challenge never made closes the room.
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        _challengeId = null;
        _accepted.Clear();
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var players = new MatchMakingPlayers(_members.Select(x => new MatchMakingPlayer(x.Info.NetId, x.Info.DisplayName)).ToList());
        var msg = Message.Create(RoomMessages.MatchMakingComplete, RoomId, RoomJson.Write(players, RoomJson.Default.MatchMakingPlayers));
        Broadcast(msg);
        MatchLog.Matched(log, RoomId, _members.Count, _game!.Code);
    }

    private void BackToMatchMaking()
    {
        if (_table != null)
        {
            BackToTable();
            return;
        }
        _dirty = true;
        _phase = Phase.MatchMaking;
        _challengeId = null;
        _accepted.Clear();
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        Directory.StageChanged(RoomId, RoomStage.Open).Ignore();
        MatchMakingUpdate();
        ArmClock();
    }

    // ---- challenge ----

    // In an ended room the same message asks for a rematch.
    public Task Challenge(long accountId, string? challengeCode) => MemberStepAsync(accountId, async m =>
    {
        IssueChallenge(m, challengeCode);
        await TableRematchAsync();
    });

    public Task Accept(long accountId, string challengeId) => MemberStepAsync(accountId, m => AcceptAsync(m, challengeId));

    private void IssueChallenge(Member m, string? challengeCode)
    {
        if (_phase is not (Phase.Challenge or Phase.Ended) || _challengeId != null)
        {
            Refuse(m, "A challenge cannot be issued now.");
            return;
        }
        if (challengeCode != RoomCriteria.ChallengePrefix + _game!.Code)
        {
            Refuse(m, "The challenge is not for this room's game.");
            return;
        }
        if (_phase == Phase.Ended && _members.Any(x => x.Observer == null))
        {
            Refuse(m, "Not every player of the match is here for a rematch.");
            return;
        }
        if (TableClosed() is { } closed)
        {
            // The table closed since the search (the Big Pot's hour is over): a matched room's search ends for everyone.
            if (_phase == Phase.Challenge) Broadcast(SearchOver(closed));
            else Refuse(m, closed);
            return;
        }
        _dirty = true;
        _challengeId = RoomId + "-" + Text(++_matchNumber);
        _accepted.Clear();
        _accepted.Add(m.Info.AccountId);
        Send(m, Message.Create(RoomMessages.ChallengeSent, _challengeId));
        var issued = Message.Create(RoomMessages.ChallengeIssued, _challengeId);
        foreach (var other in _members.Where(x => x != m)) Send(other, issued);
    }

    private async Task AcceptAsync(Member m, string challengeId)
    {
        if (_challengeId == null || challengeId != _challengeId)
        {
            Refuse(m, "There is no such challenge to accept.");
            return;
        }
        _dirty = true;
        _accepted.Add(m.Info.AccountId);
        var accepted = Message.Create(RoomMessages.ChallengeAccepted, _challengeId, m.Info.NetId);
        Broadcast(accepted);
        // A table's computers accept by themselves.
        if (SeatCount == _game!.PlayerCount && _members.All(x => _accepted.Contains(x.Info.AccountId)))
            await StartMatchAsync();
    }

    // A challenge is still taken for a table that closed within the matchmaking time: its players searched while it was open.
    private string? TableClosed()
    {
        var now = time.UtcNow;
        var closed = Matches.PotTables.Refusal(_game!, Rooms.Tables, now);
        return closed == null || Matches.PotTables.Refusal(_game!, Rooms.Tables, now - TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds)) == null
            ? null
            : closed;
    }

    // ---- the start with pots ----

    private async Task StartMatchAsync()
    {
        var game = _game!;
        var id = _challengeId!;
        var accounts = _members.Select(x => x.Info.AccountId).ToList();
        // Fresh profiles for the start message: counts may have changed since the search.
        var players = new List<RoomMember>();
        try
        {
            foreach (var x in _members) players.Add(await store.LoadMemberAsync(x.Info.AccountId) ?? x.Info);
            if (_table != null) players.AddRange(_table.Computers.Select(c => c.Player));
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Without the database the match cannot start: called off as a failed pot is, or the room would keep the
            // accepted challenge and refuse every new one.
            MatchLog.NotStarted(log, ex, id, RoomId);
            CallOff();
            return;
        }
        // The match, its seed included, is stored before any pot is taken: an activation that finds it
        // starting asks the ledger whether the pots went, and starts it or calls it off.
        var (previous, phaseBefore) = (_match, _phase);
        _match = new MatchState(id, game, players, Rooms.ExpiriesBeforeForfeit);
        _phase = Phase.Starting;
        await SaveAsync();
        _dirty = true;
        MatchStore.PotRefusal? short_;
        try
        {
            // A free table takes nothing.
            short_ = game.Free ? null : await store.TakePotsAsync(RoomId, id, accounts, game.Currency, game.Pot);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Nothing was taken (one transaction); the challenge may be issued again.
            (_match, _phase) = (previous, phaseBefore);
            MatchLog.PotsFailed(log, ex, id, RoomId);
            CallOff();
            return;
        }
        if (short_ is { } broke)
        {
            (_match, _phase) = (previous, phaseBefore);
            var m = Find(broke.AccountId)!;
            var why = broke.OtherMatchOpen ? MatchStore.OtherMatchOpenText : Tables.TableTexts.NotEnough(game.Currency);
            if (_table != null)
            {
                TableCannotPay(m, why);
                return;
            }
            // The refusal ends this player's search (the game shows why and goes back to the pots); the others search on.
            Send(m, SearchOver(why));
            m.CloseConnection("cannot pay");
            m.Observer = null;
            Drop(m);
            BackToMatchMaking();
            return;
        }
        _challengeId = null;
        _phase = Phase.Match;
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var start = _match.StartMessage(RoomMessages.ChallengeStart, TurnClock);
        Broadcast(start);
        StartTurnClock();
        if (_table != null) TableStarted();
        MatchLog.Started(log, id, RoomId, players.Count);
    }

    private void CallOff()
    {
        _challengeId = null;
        _accepted.Clear();
        Broadcast(SearchOver(NotStartedText));
    }

    private const string NotStartedText = "The match could not start. Please try again.";

    private static Message SearchOver(string text) => Message.Create(RoomMessages.Error, text, RoomMessages.SearchEnded);

    // The pots of a match whose start was cut short were taken all together or not at all: the ledger says which.
    private Task SettleStartAsync() => StepAsync(async () =>
    {
        var match = _match!;
        var taken = await store.PotsTakenAsync(match.Id);
        if (taken == match.Players.Count)
        {
            _phase = Phase.Match;
            Broadcast(match.StartMessage(RoomMessages.ChallengeStart, TurnClock));
            StartTurnClock();
        }
        else
        {
            if (taken != 0) log.LogError("Match {MatchId} of room {RoomId} has {Taken} of {Players} pots taken", match.Id, RoomId, taken, match.Players.Count);
            _phase = Phase.Challenge;
            _match = null;
            _challengeId = null;
            _accepted.Clear();
            Broadcast(SearchOver(NotStartedText));
        }
        _dirty = true;
    });
}
