using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Bots;
using Ludo.Service.Matches;
using Ludo.Service.Tables;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Grains;

// A private table: a room never listed and never searched, joined by its code. Before a match its members see the
// seats, mark themselves ready, and the host removes players, adds computers (free tables only) and starts; the
// table stays after each match for a rematch until its last member has left.
public sealed partial class GameRoomGrain
{
    /// <summary>How long a new table waits for its host's connection.</summary>
    private static readonly TimeSpan HostConnects = TimeSpan.FromSeconds(60);

    private TableRecord? _table;

    // Players at the table and in the match: members, then the computers.
    private int SeatCount => _members.Count + (_table?.Computers.Count ?? 0);

    private static GameCode? TableGameOf(TableRecord? t) => t?.Setup.Game();

    public Task<bool> OpenTable(TableSetup setup) => StepAsync(() =>
    {
        if (_table != null || stored.RecordExists || _members.Count > 0 || _phase != Phase.MatchMaking || setup.Game() is not { } game)
            return Task.FromResult(false);
        _table = new TableRecord { Setup = setup, HostAccountId = setup.HostAccountId };
        _game = game;
        _matchMakingDeadline = Now + HostConnects.Ticks;
        _dirty = true;
        ArmClock();
        return Task.FromResult(true);
    });

    public Task<TableJoinCheck> CheckTableJoin(long accountId) =>
        Task.FromResult(new TableJoinCheck(TableRefusal(accountId), (int)(_game?.Currency ?? Wallets.Currency.Coin), _game?.Pot ?? 0));

    // Why the account cannot take a seat now; null when it can (or is a member already).
    private string? TableRefusal(long accountId)
    {
        if (_table == null || _game == null || _phase == Phase.Closed) return TableTexts.Expired;
        if (Find(accountId) != null) return null;
        if (!_table.Started && Now >= _table.Setup.CodeExpiresTicks) return TableTexts.Expired;
        if (_table.Removed.Contains(accountId)) return TableTexts.Removed;
        if (_phase is Phase.Match or Phase.Starting or Phase.Challenge) return TableTexts.Started;
        if (_phase == Phase.Ended || SeatCount >= _game.PlayerCount) return TableTexts.Full;
        return null;
    }

    private async Task<string?> JoinTableAsync(long accountId, IGameRoomObserver observer)
    {
        if (Find(accountId) is { } back)
        {
            back.Observer = observer;
            back.RenewedAt = Environment.TickCount64;
            if (_match is { Ended: false } match && _phase == Phase.Match) Send(back, match.StartMessage(RoomMessages.ChallengeRejoin, TurnClock));
            BroadcastTableState();
            return null;
        }
        if (TableRefusal(accountId) is { } refusal) return refusal;
        var info = await store.LoadMemberAsync(accountId);
        if (info == null) return "The account was not found.";
        _members.Add(new Member(info, _unsent) { Observer = observer, RenewedAt = Environment.TickCount64 });
        Directory.SeatConfirmed(RoomId, accountId).Ignore();
        if (!_table!.Started) _matchMakingDeadline = _table.Setup.CodeExpiresTicks;
        // A table whose host has gone is hosted by whoever sits first.
        if (Find(_table.HostAccountId) == null) _table.HostAccountId = _members[0].Info.AccountId;
        BroadcastTableState();
        ArmClock();
        return null;
    }

    // ---- the table's controls ----

    public Task TableReady(long accountId, bool ready) => MemberStepAsync(accountId, m =>
    {
        if (TableOpen(m))
        {
            _table!.Ready.Remove(accountId);
            if (ready) _table.Ready.Add(accountId);
            BroadcastTableState();
        }
        return Task.CompletedTask;
    });

    public Task TableKick(long accountId, string netId) => MemberStepAsync(accountId, m =>
    {
        if (!TableOpen(m) || !HostOnly(m)) return Task.CompletedTask;
        var t = _table!;
        if (t.Computers.FindIndex(c => c.Player.NetId == netId) is var k and >= 0)
        {
            t.Computers.RemoveAt(k);
            BroadcastTableState();
            return Task.CompletedTask;
        }
        var target = _members.FirstOrDefault(x => x.Info.NetId == netId);
        if (target == null) Refuse(m, TableTexts.NobodyThere);
        else if (target == m) Refuse(m, TableTexts.HostStays);
        else
        {
            t.Removed.Add(target.Info.AccountId);
            CloseAtTable(target, TableTexts.Removed, "removed");
            AfterTableDrop();
        }
        return Task.CompletedTask;
    });

    public Task TableAddComputer(long accountId, string level) => MemberStepAsync(accountId, m =>
    {
        if (!TableOpen(m) || !HostOnly(m)) return Task.CompletedTask;
        var t = _table!;
        if (!_game!.Free) Refuse(m, TableTexts.ComputersFreeOnly);
        else if (!BotLevels.TryParse(level, out var lv)) Refuse(m, TableTexts.UnknownLevel);
        else if (SeatCount >= _game.PlayerCount) Refuse(m, TableTexts.Full);
        else
        {
            var n = ++t.ComputersMade;
            var id = TableMessages.ComputerPrefix + Text(n);
            var player = new RoomMember(-n, id, "Computer " + Text(n), Text(n % 8), "", "", 0, 0);
            t.Computers.Add(new ComputerSeat(player, (int)lv));
            BroadcastTableState();
        }
        return Task.CompletedTask;
    });

    public Task TableStart(long accountId) => MemberStepAsync(accountId, async m =>
    {
        if (!TableOpen(m) || !HostOnly(m)) return;
        var t = _table!;
        if (SeatCount < _game!.PlayerCount)
        {
            Refuse(m, TableTexts.SeatsNotTaken);
            return;
        }
        if (_members.Any(x => x != m && !t.Ready.Contains(x.Info.AccountId)))
        {
            Refuse(m, TableTexts.NotReady);
            return;
        }
        if (TableClosed() is { } closed)
        {
            Refuse(m, closed);
            return;
        }
        _dirty = true;
        _challengeId = RoomId + "-" + Text(++_matchNumber);
        _accepted.Clear();
        _accepted.UnionWith(_members.Select(x => x.Info.AccountId));
        await StartMatchAsync();
    });

    public Task TableLeave(long accountId) => MemberStepAsync(accountId, async m =>
    {
        if (_table == null) return;
        if (_phase == Phase.Match && _match is { Ended: false } match && match.IndexOf(accountId) is var i and >= 0)
        {
            // Gone from a match: it is given up, and the seat goes at the end.
            m.CloseConnection("left");
            m.Observer = null;
            _dirty = true;
            await ForfeitAsync(i, "left the table");
            return;
        }
        m.CloseConnection("left");
        m.Observer = null;
        Drop(m);
        AfterTableDrop();
    });

    public Task Report(long accountId, string netId, string reason) => MemberStepAsync(accountId, async m =>
    {
        if (netId.StartsWith(TableMessages.ComputerPrefix, StringComparison.Ordinal))
        {
            Refuse(m, TableTexts.ComputerNotReported);
            return;
        }
        var target = _members.Select(x => x.Info).Concat(_match?.Players ?? []).FirstOrDefault(p => p.NetId == netId && !p.IsComputer);
        if (target == null)
        {
            Refuse(m, TableTexts.NoSuchPlayer);
            return;
        }
        if (target.AccountId == accountId)
        {
            Refuse(m, TableTexts.NotYourself);
            return;
        }
        if (ServiceProvider.GetService<ChatSafety>() is not { } safety) return;
        var matchId = _match?.Id ?? RoomId;
        if (await safety.ReportAsync(accountId, target.AccountId, matchId, RoomId, PlainReason(reason), [.. _chatLines]))
            Send(m, Message.Create(TableMessages.Reported, netId));
        else Refuse(m, ChatSafety.AlreadyReportedText);
    });

    private static string PlainReason(string reason) =>
        Lobby.PlainText.Strip(reason.Length > TableMessages.MaxReportReason ? reason[..TableMessages.MaxReportReason] : reason).Trim();

    // Refused unless the room is a table gathering its players.
    private bool TableOpen(Member m)
    {
        if (_table == null)
        {
            Refuse(m, "This room is not a private table.");
            return false;
        }
        if (_phase != Phase.MatchMaking)
        {
            Refuse(m, TableTexts.Started);
            return false;
        }
        return true;
    }

    private bool HostOnly(Member m)
    {
        if (m.Info.AccountId == _table!.HostAccountId) return true;
        Refuse(m, TableTexts.HostOnly);
        return false;
    }

    // ---- leaving, handing on, closing ----

    // Tells the member why, and lets their connection and seat go.
    private void CloseAtTable(Member m, string reason, string closeReason)
    {
        Send(m, Message.Create(TableMessages.Closed, reason));
        m.CloseConnection(closeReason);
        m.Observer = null;
        Drop(m);
    }

    // After a member has gone from an open or ended table: the host role passes on, an ended table takes new
    // players again, and a table with nobody left closes.
    private void AfterTableDrop()
    {
        var t = _table!;
        _dirty = true;
        t.Ready.RemoveAll(id => Find(id) == null);
        if (_members.Count == 0)
        {
            CloseTable();
            return;
        }
        if (Find(t.HostAccountId) == null) t.HostAccountId = _members[0].Info.AccountId;
        if (_phase is Phase.Ended or Phase.Challenge) BackToTable();
        else BroadcastTableState();
    }

    // The table gathers players again (after an end, or a start that could not take every pot).
    private void BackToTable()
    {
        var t = _table!;
        _dirty = true;
        _phase = Phase.MatchMaking;
        _challengeId = null;
        _accepted.Clear();
        _matchMakingDeadline = t.Started ? long.MaxValue : t.Setup.CodeExpiresTicks;
        if (Find(t.HostAccountId) == null && _members.Count > 0) t.HostAccountId = _members[0].Info.AccountId;
        Directory.StageChanged(RoomId, RoomStage.Open).Ignore();
        BroadcastTableState();
        ArmClock();
    }

    private void CloseTable()
    {
        _dirty = true;
        CloseRoom("table closed");
        GrainFactory.GetGrain<ITableCodeGrain>(_table!.Setup.Code).Close(RoomId).Ignore();
        // A table that played keeps its last dice logs for their time, as an ended room does.
        var keep = _endedAt + TimeSpan.FromMinutes(Rooms.EndedRoomMinutes).Ticks - Now;
        if (_endedAt > 0 && keep > 0) DelayDeactivation(TimeSpan.FromTicks(keep));
        else DeactivateOnIdle();
    }

    // The code's time ran out before a first match (or the host never came).
    private void TableTimeOver()
    {
        foreach (var m in _members) Send(m, Message.Create(TableMessages.Closed, TableTexts.TimeOver));
        CloseTable();
    }

    private void TableStarted()
    {
        var t = _table!;
        t.Started = true;
        t.Ready.Clear();
        BroadcastTableState();
    }

    // At the end the players who left during the match lose their seats; the rest may play again.
    private void TableMatchEnded()
    {
        foreach (var gone in _members.Where(x => x.Observer == null).ToList()) Drop(gone);
        if (SeatCount < _game!.PlayerCount)
        {
            if (_members.Count == 0) CloseTable();
            else BackToTable();
            return;
        }
        BroadcastTableState();
    }

    // A rematch at a table with one person and computers: the issuer's challenge is everyone's.
    private async Task TableRematchAsync()
    {
        if (_table != null && _phase == Phase.Ended && _challengeId != null && SeatCount == _game!.PlayerCount &&
            _members.All(x => _accepted.Contains(x.Info.AccountId)))
            await StartMatchAsync();
    }

    // A player of the table who cannot pay at the start loses the seat; the others stay at the table.
    private void TableCannotPay(Member m, string text)
    {
        CloseAtTable(m, text, "cannot pay");
        if (_members.Count == 0) CloseTable();
        else BackToTable();
    }

    // ---- the computers' turns ----

    private static bool IsComputerTurn(MatchState m) => m.Players[m.Turn].IsComputer;

    private TimeSpan ComputerPace => TimeSpan.FromSeconds(Math.Max(0, Rooms.ComputerTurnSeconds));

    // The service plays a computer seat with the match's rules: a roll, then (after the same pace) its choice of pawn.
    private async Task PlayComputerAsync(MatchState match)
    {
        var i = match.Turn;
        if (match.DiceState == DiceStates.UnRolled)
        {
            await RollAsync(i, auto: false);
            return;
        }
        Span<int> legal = stackalloc int[4];
        var count = match.LegalPawns(legal);
        var level = _table?.Computers.FirstOrDefault(c => c.Player.AccountId == match.Players[i].AccountId)?.Level ?? (int)BotLevels.Default;
        var pawn = count == 0 ? -1 : BotLevels.Create((BotLevel)level).Choose(match.Rules, match.Rules.TurnSeat, match.Rules.Die, legal[..count]);
        await MoveAsync(i, pawn, auto: false);
    }

    // ---- what the members see ----

    private void BroadcastTableState()
    {
        if (_table == null || _game == null) return;
        _dirty = true;
        Broadcast(Message.Create(TableMessages.State, RoomJson.Write(TableState(), TableJson.Default.TableStateJson)));
    }

    private TableStateJson TableState()
    {
        var t = _table!;
        var seats = _members.Select(x => new TableSeatJson(x.Info.NetId, x.Info.DisplayName, PicOf(x.Info), t.Ready.Contains(x.Info.AccountId),
                x.Info.AccountId == t.HostAccountId, false, ""))
            .Concat(t.Computers.Select(c => new TableSeatJson(c.Player.NetId, c.Player.DisplayName, PicOf(c.Player), true, false, true, ((BotLevel)c.Level).Name())))
            .ToList();
        var host = Find(t.HostAccountId)?.Info.NetId ?? "";
        var stage = _phase switch
        {
            Phase.MatchMaking => TableStages.Open,
            Phase.Ended => TableStages.Ended,
            _ => TableStages.Playing,
        };
        return new TableStateJson(t.Setup.Code, RoomId, host, _game!.Code, t.Setup.Currency, _game.Pot, _game.PlayerCount, stage, seats);
    }

    private static string PicOf(RoomMember p) => p.PictureId.Length == 0 ? "0" : p.PictureId;

    // ---- chat ----

    private const int KeptChatLines = 20;

    // The room's last lines, for a report; not stored with the steps, as chat lines are not.
    private readonly Queue<ChatLineJson> _chatLines = new();

    // A table's chat before (and between) matches goes by the room's id.
    private bool IsTableChat(string matchId) => _table != null && matchId == RoomId;

    // Every member gets the line but those who have blocked its sender; the game's own lines (the quit, a rematch) go to all.
    private async Task DeliverChatAsync(Member from, string text, Message line)
    {
        _chatLines.Enqueue(new ChatLineJson(from.Info.NetId, from.Info.DisplayName, text, Now));
        while (_chatLines.Count > KeptChatLines) _chatLines.Dequeue();
        var frame = WireFormat.Encode(line);
        HashSet<long> blockers = [];
        var others = _members.Where(x => x != from && x.Observer != null).Select(x => x.Info.AccountId).ToList();
        var gameLine = text.StartsWith(RoomMessages.QuitLine, StringComparison.Ordinal) || text.StartsWith(TableMessages.ControlLinePrefix, StringComparison.Ordinal);
        if (others.Count > 0 && !gameLine && ServiceProvider.GetService<ChatSafety>() is { } safety)
            blockers = await safety.BlockersAmongAsync(from.Info.AccountId, others);
        foreach (var m in _members)
            if (!blockers.Contains(m.Info.AccountId)) m.Push(frame);
    }
}
