using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Matches;
using Ludo.Service.Rooms;

namespace Ludo.Service.Grains;

// One input is one step: its pushes are numbered per connection, stored with the step, and sent once it is stored.
public sealed partial class GameRoomGrain
{
    private sealed class Member(RoomMember info, List<(IGameRoomObserver To, long Seq, Push What)> unsent)
    {
        public RoomMember Info { get; } = info;
        /// <summary>The connection; a new one counts its pushes from 0.</summary>
        public IGameRoomObserver? Observer
        {
            get => _observer;
            set
            {
                _observer = value;
                Node = value == null ? null : ObserverNodes.Of(value);
                Pushed = 0;
                OutboxFrom = 0;
                Outbox.Clear();
            }
        }

        private IGameRoomObserver? _observer;

        /// <summary>The node that holds the connection, when known.</summary>
        public SiloAddress? Node { get; private set; }

        /// <summary>The number of the next push to this connection.</summary>
        public long Pushed { get; set; }

        /// <summary>This step's pushes, from <see cref="OutboxFrom"/> on: stored with the step, sent once it is stored.</summary>
        public long OutboxFrom { get; set; }

        public List<Push> Outbox { get; } = [];

        public void Push(byte[] frame) => Queue(new Push(frame, null));

        public void CloseConnection(string reason) => Queue(new Push(null, reason));

        private void Queue(Push p)
        {
            if (_observer == null) return;
            Outbox.Add(p);
            unsent.Add((_observer, Pushed++, p));
        }

        public void BeginStep()
        {
            OutboxFrom = Pushed;
            Outbox.Clear();
        }

        public long RenewedAt { get; set; }
        public Queue<long> ChatTimes { get; } = new();
    }

    private readonly List<(IGameRoomObserver To, long Seq, Push What)> _unsent = [];
    // The step changed the room: it is stored before its pushes go.
    private bool _dirty;

    private void BeginStep()
    {
        _dirty = false;
        _unsent.Clear();
        foreach (var m in _members) m.BeginStep();
        LetGoOfDeadNodes();
    }

    // One input: its pushes go once it is stored. A step that fails half way (the database did not answer)
    // pushes nothing, and the room starts again from its last stored step.
    private async Task<T> StepAsync<T>(Func<Task<T>> step)
    {
        BeginStep();
        try
        {
            var result = await step();
            await EndStepAsync();
            return result;
        }
        catch
        {
            _unsent.Clear();
            DeactivateOnIdle();
            throw;
        }
    }

    private Task StepAsync(Func<Task> step) => StepAsync(async () =>
    {
        await step();
        return true;
    });

    // An input of a member's connection; one from an account the room does not hold (or a room without a game) changes nothing.
    private Task MemberStepAsync(long accountId, Func<Member, Task> step) => StepAsync(async () =>
    {
        if (Find(accountId) is { } m && _game != null) await step(m);
    });

    // Stores the step when it changed the room, then sends its pushes.
    private async Task EndStepAsync()
    {
        if (_dirty) await SaveAsync();
        NoteConnectionNodes();
        foreach (var (to, seq, what) in _unsent)
        {
            if (what.Frame != null) to.Push(seq, what.Frame).Ignore();
            else to.Close(seq, what.Close ?? "").Ignore();
        }
        _unsent.Clear();
    }

    private static void Send(Member m, Message msg) => m.Push(WireFormat.Encode(msg));

    // Encoded once for everyone.
    private void Broadcast(Message msg)
    {
        var frame = WireFormat.Encode(msg);
        foreach (var m in _members) m.Push(frame);
    }

    private static void Refuse(Member m, string text) => Send(m, Message.Create(RoomMessages.Error, text));
}
