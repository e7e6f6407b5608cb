using Ludo.Net.Protocol;

namespace Ludo.Service.Grains;

// The members and their connections: join, renew, leave, and what a room does when a connection is gone.
public sealed partial class GameRoomGrain
{
    public Task<string?> Join(long accountId, IGameRoomObserver observer) => StepAsync(() => JoinStepAsync(accountId, observer));

    private async Task<string?> JoinStepAsync(long accountId, IGameRoomObserver observer)
    {
        if (_game == null || _phase == Phase.Closed) return "This room is closed.";
        if (_table != null) return await JoinTableAsync(accountId, observer);
        var m = Find(accountId);
        if (m != null)
        {
            m.Observer = observer;
            m.RenewedAt = Environment.TickCount64;
            if (_match is { Ended: false } match && _phase == Phase.Match)
                Send(m, match.StartMessage(RoomMessages.ChallengeRejoin, TurnClock));
            _dirty = true;
            return null;
        }
        if (_phase != Phase.MatchMaking) return "This room's match has started without you.";
        if (_members.Count >= _game.PlayerCount) return "This room is full.";
        // Only the service's own tables take pots, whatever pot a client asked for.
        if (Matches.PotTables.Refusal(_game, Rooms.Tables, time.UtcNow) is { } closed) return closed;
        var info = await store.LoadMemberAsync(accountId);
        if (info == null) return "The account was not found.";
        _members.Add(new Member(info, _unsent) { Observer = observer, RenewedAt = Environment.TickCount64 });
        Directory.SeatConfirmed(RoomId, accountId).Ignore();
        MatchMakingUpdate();
        if (_members.Count == _game.PlayerCount)
        {
            MatchMakingComplete();
            ArmClock();
        }
        _dirty = true;
        return null;
    }

    public Task<bool> IsPlaying(long accountId)
    {
        // An id nobody made leaves no activation behind.
        if (!stored.RecordExists && _members.Count == 0) DeactivateOnIdle();
        return Task.FromResult(_phase == Phase.Match && _match is { Ended: false } match && match.IndexOf(accountId) >= 0);
    }

    public Task<bool> Renew(long accountId, IGameRoomObserver observer)
    {
        var m = Find(accountId);
        if (m == null || !Equals(m.Observer, observer)) return Task.FromResult(false);
        m.RenewedAt = Environment.TickCount64;
        return Task.FromResult(true);
    }

    public Task Leave(long accountId, IGameRoomObserver observer) => StepAsync(() =>
    {
        var m = Find(accountId);
        if (m != null && Equals(m.Observer, observer)) Gone(m);
        return Task.CompletedTask;
    });

    // A member's connection is gone: a seat in a search is freed; a player of a match may come back.
    private void Gone(Member m)
    {
        m.Observer = null;
        _dirty = true;
        if (_table != null && _phase is Phase.MatchMaking or Phase.Challenge or Phase.Ended)
        {
            Drop(m);
            AfterTableDrop();
            return;
        }
        switch (_phase)
        {
            case Phase.MatchMaking:
                Drop(m);
                MatchMakingUpdate();
                break;
            case Phase.Challenge:
                Drop(m);
                BackToMatchMaking();
                break;
            case Phase.Ended:
                // A rematch needs everyone: one asked for while a player left is off, and may be asked again.
                _challengeId = null;
                _accepted.Clear();
                break;
        }
    }

    private void Drop(Member m)
    {
        _dirty = true;
        _members.Remove(m);
        _accepted.Remove(m.Info.AccountId);
        Directory.SeatFreed(RoomId, m.Info.AccountId).Ignore();
    }

    private Member? Find(long accountId) => _members.FirstOrDefault(m => m.Info.AccountId == accountId);
}
