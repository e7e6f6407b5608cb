using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// The history the screens use: the kept matches (<see cref="Store"/>), a page of them, one match's replay, the
/// player's statistics, and the online matches the service holds for this account. The game hands it every match
/// that ends here (<see cref="Record_End"/>). Main thread only; service answers arrive on it through the callback queue.
/// </summary>
public static class MatchHistory
{
    private static HistoryStore? _store;
    private static string? _storeFolder;

    /// <summary>The store in the game's data folder, opened on first use (and again when the folder changes).</summary>
    public static HistoryStore Store
    {
        get
        {
            if (_store != null && (_storeFolder == null || _storeFolder == Ludo.Engine.DataPaths.DataFolder)) return _store;
            _store?.Dispose();
            _storeFolder = Ludo.Engine.DataPaths.DataFolder;
            return _store = HistoryStore.OpenDefault();
        }
        set
        {
            if (!ReferenceEquals(_store, value)) _store?.Dispose();
            _store = value;
            // A store given by a test or a benchmark stays whatever the data folder.
            _storeFolder = null;
        }
    }

    /// <summary>False where matches are played by the thousand (the simulator, benchmarks): nothing is kept.</summary>
    public static bool Keeping { get; set; } = true;

    /// <summary>Raised on the main thread when a match is kept or its turns arrive from the service.</summary>
    public static event Action? Changed;

    /// <summary>Page <paramref name="page"/> (from 0) of the kept matches, newest first.</summary>
    public static IReadOnlyList<MatchSummary> Page(int page, int pageSize) => Store.List(page, pageSize);

    /// <summary>The replay of a kept match, or null when it is unknown or its turns are not here yet.</summary>
    public static MatchReplay? Replay(long id) => Store.Get(id) is { Turns.Count: > 0 } m ? new MatchReplay(m) : null;

    /// <summary>The statistics over every kept match.</summary>
    public static PlayerStatistics Statistics() => PlayerStatistics.Of(Store.AllFigures());

    public static IEnumerable<MatchRecord> AllKept()
    {
        const int size = 100;
        for (var page = 0; ; page++)
        {
            var list = Store.List(page, size);
            foreach (var s in list)
                if (Store.Get(s.Id) is { } m) yield return m;
            if (list.Count < size) yield break;
        }
    }

    // ---- the service ----

    /// <summary>
    /// A page of this account's online matches as the service lists them (newest first, the last 90 days); each
    /// one kept here carries its store id. <paramref name="done"/> gets null when the service could not be asked.
    /// </summary>
    public static void FetchOnline(int page, int pageSize, Action<IReadOnlyList<MatchSummary>?, bool> done)
    {
        if (NetworkHandler.Instance is not { } net) { done(null, false); return; }
        net.FetchHistory(page, pageSize, body =>
        {
            var list = new List<MatchSummary>(body.Matches.Count);
            foreach (var m in body.Matches ?? [])
            {
                var record = FromService(m);
                if (!record.IsWhole) continue;
                if (Store.GetByMatchId(m.MatchId) is { } kept) record.Id = kept.Id;
                list.Add(record.ToSummary() with { HasTurns = record.Id != 0 && Store.Get(record.Id)?.Turns.Count > 0 });
            }
            done(list, body.More);
        }, (code, message) =>
        {
            Util_Debug.LogWarning("The match history could not be fetched: " + message);
            done(null, false);
        });
    }

    /// <summary>
    /// The turns of an online match from the service, kept here with what this device saw of it (the commitment it
    /// was sent at the start stays the one the dice are checked against). <paramref name="done"/> gets null on failure.
    /// </summary>
    public static void FetchMatch(string matchId, Action<MatchRecord?> done)
    {
        if (NetworkHandler.Instance is not { } net) { done(null); return; }
        net.FetchMatchLog(matchId, body =>
        {
            var record = Merge(Store.GetByMatchId(matchId), body);
            if (record == null)
            {
                Util_Debug.LogWarning("The service's turn log of a match could not be read");
                done(null);
                return;
            }
            Store.Save(record);
            Changed?.Invoke();
            done(record);
        }, (code, message) =>
        {
            Util_Debug.LogWarning("The match could not be fetched: " + message);
            done(null);
        });
    }

    /// <summary>A service log as a kept match, over what this device kept of it (null when the log is not whole).</summary>
    public static MatchRecord? Merge(MatchRecord? kept, MatchLogBody body)
    {
        var turns = CommandLog.FromRows(body.Turns);
        if (turns == null || body.Match == null) return null;
        var record = FromService(body.Match);
        if (!record.IsWhole) return null;
        record.Turns = turns;
        record.Seed = body.Seed ?? "";
        record.Commitment = kept is { Commitment.Length: > 0 } ? kept.Commitment : body.Commitment ?? "";
        if (kept != null)
        {
            record.Id = kept.Id;
            // The colours and computer levels are this device's; the places and prizes the service's.
            for (var i = 0; i < record.Seats.Count && i < kept.Seats.Count; i++)
                record.Seats[i] = record.Seats[i] with { Colour = kept.Seats[i].Colour };
        }
        return record;
    }

    public static MatchRecord FromService(HistoryMatchBody m) => new()
    {
        MatchId = m.MatchId ?? "",
        EndedUtc = new DateTime(Math.Clamp(m.EndedTicks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc),
        Type = (Network_Manager.GameType)m.GameType,
        Quick = m.Quick,
        Currency = m.Currency == 2 ? Network_Manager.Playtform.Cash : Network_Manager.Playtform.Coin,
        Pot = m.Pot,
        Seats = (m.Seats ?? []).Select((s, i) => new SeatRecord(s.NetId ?? "", s.Name ?? "", s.PictureId ?? "",
            ColourOf(s.BoardSkin, i, m.Seats!.Count), null, s.Place, s.Prize)).ToList(),
        LocalPlayer = m.You,
        FirstFinishEnds = false,
    };

    // A seat's colour is its board skin when that is one of the four; else the board's own colour of the seat.
    private static readonly string[] s_seatColours = ["Blue", "Red", "Green", "Yellow"];

    internal static string ColourOf(string? skin, int player, int playerCount) =>
        skin is "Red" or "Blue" or "Green" or "Yellow" ? skin : s_seatColours[SeatMap.SeatOf(player, playerCount) % 4];

    // ---- the end of a match here ----

    /// <summary>
    /// Keeps the match that just ended for the player of this device (won, lost or given up). Offline the turns are
    /// the offline controller's; online the match is kept with its commitment and seed, and its turns are fetched.
    /// </summary>
    public static void Record_End(Network_Manager.MatchData match)
    {
        if (!Keeping) return;
        try
        {
            var record = Gameplay_Manager.IsOfflinePlatform(match.mmData.platform) ? FromOffline(match) : FromOnline(match);
            if (record == null) return;
            Store.Save(record);
            Changed?.Invoke();
            if (record.Online && record.MatchId.Length > 0) FetchTurns(record.MatchId, FetchTries);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Util_Debug.LogWarning("The match could not be kept in the history: " + ex.GetType().Name);
        }
    }

    private const int FetchTries = 3;
    private const float FetchRetrySeconds = 2f;

    // The service writes a match's log with its prizes, a moment after the turn that ended it: a first ask that
    // comes too early is made again a little later.
    private static void FetchTurns(string matchId, int tries) => FetchMatch(matchId, record =>
    {
        if (record == null && tries > 1 && Ludo.Engine.GameLoop.Current != null)
            Ludo.Engine.Tween.DelayedCall(FetchRetrySeconds, () => FetchTurns(matchId, tries - 1));
    });

    private static MatchRecord? FromOffline(Network_Manager.MatchData match)
    {
        if (Offline_Manager.inst is not { Engine: { } engine } om || match.mmData.players is not { } players) return null;
        var turns = om.commands.ToList();
        // A match given up before its end is kept with the player's forfeit, as the service would have it.
        var final = engine.Clone();
        if (!final.Over && MatchEngine.Apply(final, MatchCommand.Forfeit(0)) == MatchRefusal.None) turns.Add(MatchCommand.Forfeit(0));
        var record = new MatchRecord
        {
            EndedUtc = DateTime.UtcNow,
            Type = match.mmData.gameType,
            Quick = match.mmData.quick,
            Currency = match.mmData.platform,
            Pot = Math.Max(0, match.mmData.pot),
            LocalPlayer = 0,
            Turns = turns,
            FirstFinishEnds = true,
        };
        var places = MatchPlaces.Of(final);
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var seat = SeatMap.SeatOf(i, players.Count);
            var bot = match.mmData.platform == Network_Manager.Playtform.Bot && i > 0 ? om.BotLevelOf(seat)?.ToString() : null;
            record.Seats.Add(new SeatRecord(p.netID ?? "", p.dName ?? "", p.picID ?? "", ColourOf(SeatSkin(seat), i, players.Count), bot, places[i], 0));
        }
        return record;
    }

    private static MatchRecord? FromOnline(Network_Manager.MatchData match)
    {
        if (Net_GameSparks.inst is not { } net || match.mmData.players is not { } players || string.IsNullOrEmpty(match.cid)) return null;
        var me = match.Get_PlayerIndex(net.userID);
        if (me < 0) return null;
        var record = new MatchRecord
        {
            MatchId = match.cid,
            EndedUtc = DateTime.UtcNow,
            Type = match.mmData.gameType,
            Quick = match.mmData.quick,
            Currency = match.mmData.platform,
            Pot = match.mmData.pot,
            LocalPlayer = me,
            Commitment = net.diceCommitment,
            Seed = net.diceSeed,
        };
        var winners = match.winnerIDs ?? [];
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var place = winners.Contains(p.netID ?? "") ? 1 : winners.Count > 0 ? 2 : 0;
            record.Seats.Add(new SeatRecord(p.netID ?? "", p.dName ?? "", p.picID ?? "", ColourOf(SeatSkin(p.seatIndex), i, players.Count), null, place, 0));
        }
        // Kept before; its turns (and the prizes) come from the service.
        if (Store.GetByMatchId(record.MatchId) is { Turns.Count: > 0 }) return null;
        return record;
    }

    private static string? SeatSkin(int viewSeat) =>
        Util_GlobalValues.gValues.ContainsKey("P" + viewSeat + Constants.GE_PL_BSkn)
            ? Util_GlobalValues.Get_Value("P" + viewSeat + Constants.GE_PL_BSkn) as string
            : null;

    internal static void ResetForTests()
    {
        Store = null!;
        Changed = null;
    }
}
