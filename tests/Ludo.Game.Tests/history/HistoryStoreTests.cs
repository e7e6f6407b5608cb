/*
 * Exercises HistoryStore on real SQLite files: saving, paging, trimming, replacing, damaged or
 * locked files and an older schema. Several tests write through one store, dispose it, sometimes
 * alter the file over a raw connection, and open a second store on the same path, so what they
 * read comes from disk and not from memory. Each test works in a temporary folder of its own,
 * which Dispose deletes.
 */
using Ludo.Engine;
using Microsoft.Data.Sqlite;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.history;

public sealed class HistoryStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so the fresh GUID keeps cases and parallel runs
    /// from sharing a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-history-tests-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public HistoryStoreTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, HistoryStore.FileName);

    /// <summary>
    /// The end time is the given number of minutes after a fixed midnight, which lets tests check
    /// order by minute. A non-empty matchId also turns the bot match into a cash match with a
    /// commitment and seed.
    /// </summary>
    private static MatchRecord Match(int minute, bool won = true, string matchId = "") => new()
    {
        MatchId = matchId,
        EndedUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
        Type = GameType.Duel,
        Currency = matchId.Length > 0 ? Network_Manager.Playtform.Cash : Network_Manager.Playtform.Bot,
        Pot = 50,
        Seats = [new("a", "Ann", "1", "Blue", null, won ? 1 : 2, won ? 90 : 0), new("b", "Bo", "2", "Green", "Hard", won ? 2 : 1, 0)],
        Turns = [Ludo.Rules.Match.MatchCommand.Roll(0, 6), Ludo.Rules.Match.MatchCommand.Move(0, 1, auto: true)],
        Commitment = matchId.Length > 0 ? "c0ffee" : "",
        Seed = matchId.Length > 0 ? "beef" : "",
    };

    [Fact]
    public void A_match_kept_comes_back_whole_and_after_a_restart()
    {
        var (played, _) = PlayedMatches.Play(GameType.Team, quick: true, online: true, seed: 3, localPlayer: 2);
        long id;
        using (var store = new HistoryStore(FilePath))
        {
            Assert.True(store.Save(played));
            id = played.Id;
            Assert.NotEqual(0, id);
        }
        using var again = new HistoryStore(FilePath);
        var back = again.Get(id)!;
        Assert.Equal(played.Turns, back.Turns);
        Assert.Equal(played.Seats, back.Seats);
        Assert.Equal((played.MatchId, played.EndedUtc, played.Type, played.Quick, played.Currency, played.Pot, played.LocalPlayer, played.Commitment, played.Seed, played.FirstFinishEnds),
            (back.MatchId, back.EndedUtc, back.Type, back.Quick, back.Currency, back.Pot, back.LocalPlayer, back.Commitment, back.Seed, back.FirstFinishEnds));
        var row = Assert.Single(again.List(0, 10));
        // Record equality compares a list member by reference, so Opponents is blanked on both
        // sides and its contents are checked separately.
        Assert.Equal(played.ToSummary() with { Opponents = [] }, row with { Opponents = [] });
        // The local player is 2, so the opponents are the other three seats, the teammate
        // included.
        Assert.Equal(["Player 0", "Player 1", "Player 3"], row.Opponents);
        Assert.Equal(DiceCheckStatus.Verified, new MatchReplay(back).Dice.Status);
    }

    [Fact]
    public void The_list_is_newest_first_in_pages_and_only_the_last_500_are_kept()
    {
        // The save order below sorts by (m * 7919) % 520. 7919 shares no factor with 520, so each
        // minute gets a different key and the shuffle is the same on every run.
        using var store = new HistoryStore(FilePath);
        // Saved out of order: the list goes by the end of the match, not by when it was kept.
        foreach (var minute in Enumerable.Range(0, 520).OrderBy(m => (m * 7919) % 520)) Assert.True(store.Save(Match(minute, won: minute % 3 != 0)));
        Assert.Equal(HistoryStore.MaxMatches, store.Count);

        // Ten pages of 50 cover the 500 matches kept; the eleventh, index 10, must come back
        // empty.
        var pages = Enumerable.Range(0, 11).Select(p => store.List(p, 50)).ToList();
        Assert.All(pages.Take(10), p => Assert.Equal(50, p.Count));
        Assert.Empty(pages[10]);
        var minutes = pages.SelectMany(p => p).Select(s => (int)(s.EndedUtc - Match(0).EndedUtc).TotalMinutes).ToList();
        // Range(20, 500) is 20 to 519, so the twenty earliest endings are gone. Minute 13 has sort
        // key 507 and was saved among the last, yet it is dropped too: trimming goes by end time.
        Assert.Equal(Enumerable.Range(20, 500).Reverse(), minutes);
        // 519 divides by 3, so the newest match is a lost one.
        Assert.Equal(519 % 3 != 0, pages[0][0].Won);
        Assert.Empty(store.List(-1, 50));
    }

    [Fact]
    public void An_online_match_kept_again_replaces_the_first()
    {
        using var store = new HistoryStore(FilePath);
        // The first copy loses its turns so that the check for turns further down passes only if
        // the second copy's content replaced it.
        var first = Match(1, matchId: "room-1");
        first.Turns = [];
        store.Save(first);
        store.Save(Match(2));
        var again = Match(1, matchId: "room-1");
        store.Save(again);
        Assert.Equal(2, store.Count);
        // The row id survives the replacement, so an id handed out earlier still finds the match.
        Assert.Equal(first.Id, again.Id);
        Assert.True(store.Get(first.Id)!.Turns.Count > 0);
        Assert.All(store.List(0, 10), s => Assert.True(s.HasTurns));
    }

    public static TheoryData<string> DamagedFiles => ["garbage", "foreign database", "torn database"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_set_aside_and_a_new_one_begun(string kind)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(FilePath, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))]);
                break;
            case "foreign database":
                // Without pooling, disposing the connection closes the file. A pooled one would
                // keep it open, which on Windows blocks moving or deleting it. The database itself
                // is sound, so the store has to recognise it as foreign by its content.
                using (var db = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "torn database":
                // 200 matches grow the file beyond its first 4,096 bytes, so there are pages to
                // overwrite while the header still looks like SQLite.
                using (var store = new HistoryStore(FilePath))
                    for (var i = 0; i < 200; i++) store.Save(Match(i));
                var bytes = File.ReadAllBytes(FilePath);
                // Keep the header, overwrite the pages behind it.
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(FilePath, bytes);
                break;
        }
        // Read before the store opens the file, to prove that the copy set aside is the same byte
        // for byte.
        var before = File.ReadAllBytes(FilePath);

        using var fresh = new HistoryStore(FilePath);
        Assert.NotNull(fresh.SetAsidePath);
        Assert.Equal(before, File.ReadAllBytes(fresh.SetAsidePath!));
        Assert.Contains(_log.Messages, l => l.Contains("set aside as " + Path.GetFileName(fresh.SetAsidePath!), StringComparison.Ordinal));
        Assert.Equal(0, fresh.Count);
        Assert.True(fresh.Save(Match(1)));
        Assert.Single(fresh.List(0, 10));
    }

    [Fact]
    public void A_file_another_holds_is_waited_for_and_never_set_aside()
    {
        using (var store = new HistoryStore(FilePath)) store.Save(Match(1));
        using (var holder = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            holder.Open();
            using var tx = holder.BeginTransaction();
            // The uncommitted DELETE holds the write lock but is not visible to other connections,
            // so the store still counts one match.
            using (var cmd = holder.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM matches";
                cmd.ExecuteNonQuery();
            }
            // Another writer holds the file: reading goes on, a write gives up after the wait, nothing is moved.
            using var store = new HistoryStore(FilePath, busySeconds: 1);
            Assert.Null(store.SetAsidePath);
            Assert.Equal(1, store.Count);
            Assert.False(store.Save(Match(2)));
            // The rollback frees the lock and keeps the first match, so the same save now succeeds
            // and makes two.
            tx.Rollback();
            Assert.True(store.Save(Match(2)));
            Assert.Equal(2, store.Count);
        }
        // A file set aside has .damaged- in its name; finding none shows that a lock was not taken
        // for damage.
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    [Fact]
    public void A_record_whose_turns_are_damaged_is_left_out_and_the_rest_still_read()
    {
        long bad, good;
        using (var store = new HistoryStore(FilePath))
        {
            var a = Match(1);
            var b = Match(2);
            store.Save(a);
            store.Save(b);
            (bad, good) = (a.Id, b.Id);
        }
        using (var db = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE matches SET turns = x'000102', seats = 'not json' WHERE id = " + bad;
            cmd.ExecuteNonQuery();
        }
        using var again = new HistoryStore(FilePath);
        Assert.Null(again.Get(bad));
        Assert.NotNull(again.Get(good));
        // List still returns both rows; only Get, which needs the turns and seats, refuses the
        // damaged one.
        Assert.Equal(2, again.List(0, 10).Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_statistics_from_the_store_are_those_of_the_matches_and_an_older_file_gains_its_figures(bool olderFile)
    {
        var matches = new[] { (Network_Manager.GameType.Duel, true), (Network_Manager.GameType.Solo, false), (Network_Manager.GameType.Team, true) }
            .Select((x, i) => PlayedMatches.Play(x.Item1, quick: false, online: x.Item2, seed: 40 + i, localPlayer: x.Item2 ? 1 : 0).Record).ToList();
        using (var store = new HistoryStore(FilePath))
            foreach (var m in matches) store.Save(m);
        // Takes the file back to schema version 1 without its figures column. Opening it must then
        // work the figures out again from what the rows still hold.
        if (olderFile)
        {
            using var db = new SqliteConnection($"Data Source={FilePath};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "ALTER TABLE matches DROP COLUMN figures; PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }

        using var again = new HistoryStore(FilePath);
        Assert.Null(again.SetAsidePath);
        var kept = again.AllFigures();
        // PlayedMatches sets the end minute from the seed, so 40, 41 and 42 run from oldest to
        // newest and the store returns them reversed.
        Assert.Equal(matches.Select(m => KeptFigures.Of(m).ToText()).Reverse(), kept.Select(k => k.Figures.ToText()));
        var fromStore = PlayerStatistics.Of(kept);
        var fromMatches = PlayerStatistics.Of(matches);
        Assert.Equal((fromMatches.Played, fromMatches.Won, fromMatches.Captured, fromMatches.Lost, fromMatches.Sixes, fromMatches.UnverifiedOnline),
            (fromStore.Played, fromStore.Won, fromStore.Captured, fromStore.Lost, fromStore.Sixes, fromStore.UnverifiedOnline));
        Assert.Equal(fromMatches.OnlineDice.Faces, fromStore.OnlineDice.Faces);
        Assert.Equal(fromMatches.OfflineDice.Faces, fromStore.OfflineDice.Faces);
        // Keeps the comparisons above from passing on empty dice counts.
        Assert.True(fromStore.OnlineDice.Total > 0 && fromStore.OfflineDice.Total > 0);
    }

    public void Dispose()
    {
        _log.Dispose();
        // A folder that cannot be removed, for instance because a file is still open, is left
        // behind without failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
