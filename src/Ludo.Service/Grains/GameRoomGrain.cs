using System.Globalization;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

/// <summary>
/// A game room: gathers the players of one game code, pot and player count, makes the match when they
/// have accepted the challenge (pots taken all or nothing), runs it with the move rules and the seeded
/// dice, keeps the turn clock, and pays the prizes once at the end. A grain takes one input at a time,
/// so every check sees the state the previous input left.
/// Every step but a chat line is stored (the grain storage "rooms") before anything of it is pushed, and an
/// activation on any node reads it back: the match goes on from its last step, the dice from the same draw,
/// the turn clock from the stored deadline, and pots and prizes (idempotent ledger keys) once.
/// A connection whose node the membership has declared dead is let go before a step pushes anything: a seat in a
/// search is freed, a player of a match stays a member and comes back by joining again.
/// Each concern has a file of its own: Steps (the members' outboxes and push numbering), Storage, Nodes,
/// Members (join, renew, leave), Search (matchmaking, the challenge, the start with pots), Match, Chat and Clock.
/// </summary>
public sealed partial class GameRoomGrain(
    [PersistentState("room", RoomStorage.Name)] IPersistentState<RoomRecord> stored,
    MatchStore store, ServiceSettings settings, ServiceClock time, IClusterMembershipService membership, NodeLoss nodeLoss, ILogger<GameRoomGrain> log)
    : Grain, IGameRoomGrain
{
    // Stored as numbers: new phases go at the end. Starting: the pots are being taken.
    private enum Phase { MatchMaking, Challenge, Match, Ended, Closed, Starting }

    // Dice logs of the room's latest ended matches; a room that rematches all day keeps only these.
    private const int KeptDiceLogs = 4;

    private readonly List<Member> _members = [];
    private long _epoch;
    private long _endedAt;
    private Dictionary<string, string>? _data;
    private Phase _phase;
    private GameCode? _game;
    private long _matchMakingDeadline;
    private string? _challengeId;
    private readonly HashSet<long> _accepted = [];
    private int _matchNumber;
    private MatchState? _match;
    private readonly Dictionary<string, string> _endedLogs = new(StringComparer.Ordinal);
    private readonly Queue<string> _endedOrder = new();
    private readonly List<UnpaidMatch> _unpaid = [];

    private RoomSettings Rooms => settings.Rooms;
    private string RoomId => this.GetPrimaryKeyString();
    // The room's directory shard, found from its id (or its name's record) when the grain activates.
    private IRoomDirectoryGrain Directory => _directory ??= RoomShards.Directory(GrainFactory, Rooms, RoomShards.Single);
    private IRoomDirectoryGrain? _directory;
    private long Now => time.UtcNow.Ticks;

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        _directory = await RoomShards.DirectoryOfRoomAsync(GrainFactory, Rooms, RoomId);
        if (stored.RecordExists) await TakeOverAsync(stored.State);
        else
        {
            _data = _directory == null ? null : await _directory.Data(RoomId);
            _game = GameCode.FromRoomData(_data);
            _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        }
        ArmClock();
        NoteConnectionNodes();
        // When a node with connections of this room dies, the room lets go of them at once (a step of its own):
        // a search frees their seats now rather than at its time-out. A room taken up from a dead node does so first.
        var self = this.AsReference<IGameRoomGrain>();
        _nodeWatch = nodeLoss.Watch(dead =>
        {
            if (_connectionNodes.Any(dead.Contains)) self.CheckClock().Ignore();
        });
        if (DeadConnections() != null) self.CheckClock().Ignore();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        _nodeWatch?.Dispose();
        // An ended room forgotten after its time (with nothing left to pay) leaves nothing in the store.
        // So does a closed table's, once its last match's dice log has been kept for as long.
        var done = _phase == Phase.Ended || (_phase == Phase.Closed && _table != null);
        if (done && _unpaid.Count == 0 && Now >= _endedAt + TimeSpan.FromMinutes(Rooms.EndedRoomMinutes).Ticks && stored.RecordExists)
        {
            try { await stored.ClearStateAsync(ct); }
            catch (Exception ex) when (ex is not OperationCanceledException) { log.LogWarning(ex, "The ended room {RoomId} could not be cleared from the store", RoomId); }
        }
    }

    public Task<string?> DiceLog(string matchId) => Task.FromResult(_endedLogs.GetValueOrDefault(matchId));

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
