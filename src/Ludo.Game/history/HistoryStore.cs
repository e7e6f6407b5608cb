using System.Globalization;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Rules.Match;
using Microsoft.Data.Sqlite;

namespace Ludo.Game;

/// <summary>
/// The matches this player ended, offline and online, kept in one SQLite file in the data folder: at most
/// <see cref="MaxMatches"/>, the oldest dropped first. A file that is damaged or not ours is set aside (renamed,
/// with a log line) and a new one begun: the history never stops the game. Main thread only.
/// </summary>
public sealed class HistoryStore : IDisposable
{
    public const int MaxMatches = 500;
    public const string FileName = "history.db";

    // Marks the file as ours ("LDHS"); a database without it that holds tables belongs to someone else.
    private const int ApplicationId = 0x4C444853;
    // 2: each match's statistics figures kept with it (a version-1 file gains the column, worked out on first read).
    private const int SchemaVersion = 2;

    private readonly string _path;
    private SqliteConnection? _db;

    private readonly int _busySeconds;
    private bool _busy;

    /// <param name="busySeconds">How long a read or write waits for another holder of the file before it gives up.</param>
    public HistoryStore(string path, int busySeconds = 5)
    {
        _path = path;
        _busySeconds = busySeconds;
        Open();
    }

    /// <summary>The store of the game's data folder.</summary>
    public static HistoryStore OpenDefault() => new(Path.Combine(DataPaths.EnsureDataFolder(), FileName));

    public string FilePath => _path;

    /// <summary>Where the last damaged or foreign file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count => Guard(() => (int)Scalar("SELECT COUNT(*) FROM matches"), 0);

    /// <summary>
    /// Keeps <paramref name="match"/> and gives it its row id; an online match kept before (by its match id) is
    /// replaced, so that fetching its turns later does not list it twice. False when it could not be written.
    /// </summary>
    public bool Save(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return Guard(() =>
        {
            using var tx = _db!.BeginTransaction();
            // The same online match kept again keeps its row id, so that a screen holding it finds it still.
            object keptId = DBNull.Value;
            if (match.MatchId.Length > 0)
            {
                using var del = Command("DELETE FROM matches WHERE match_id = $m RETURNING id", tx);
                del.Parameters.AddWithValue("$m", match.MatchId);
                keptId = del.ExecuteScalar() ?? DBNull.Value;
            }
            using (var cmd = Command("""
                INSERT INTO matches (id, match_id, ended, type, quick, currency, pot, won, place, prize, opponents, seats, local, turns, first_finish, commitment, seed, figures)
                VALUES ($id, $m, $e, $t, $q, $c, $p, $w, $pl, $pr, $o, $s, $l, $tu, $f, $co, $se, $fi);
                SELECT last_insert_rowid();
                """, tx))
            {
                cmd.Parameters.AddWithValue("$id", keptId);
                var s = match.ToSummary();
                cmd.Parameters.AddWithValue("$m", match.MatchId);
                cmd.Parameters.AddWithValue("$e", match.EndedUtc.ToUniversalTime().Ticks);
                cmd.Parameters.AddWithValue("$t", (int)match.Type);
                cmd.Parameters.AddWithValue("$q", match.Quick ? 1 : 0);
                cmd.Parameters.AddWithValue("$c", (int)match.Currency);
                cmd.Parameters.AddWithValue("$p", match.Pot);
                cmd.Parameters.AddWithValue("$w", s.Won ? 1 : 0);
                cmd.Parameters.AddWithValue("$pl", s.Place);
                cmd.Parameters.AddWithValue("$pr", s.Prize);
                cmd.Parameters.AddWithValue("$o", JsonSerializer.Serialize(s.Opponents.ToList(), HistoryJson.Default.ListString));
                cmd.Parameters.AddWithValue("$s", JsonSerializer.Serialize(match.Seats, HistoryJson.Default.ListSeatRecord));
                cmd.Parameters.AddWithValue("$l", match.LocalPlayer);
                cmd.Parameters.AddWithValue("$tu", CommandLog.ToBytes(match.Turns));
                cmd.Parameters.AddWithValue("$f", match.FirstFinishEnds ? 1 : 0);
                cmd.Parameters.AddWithValue("$co", match.Commitment);
                cmd.Parameters.AddWithValue("$se", match.Seed);
                cmd.Parameters.AddWithValue("$fi", KeptFigures.Of(match).ToText());
                match.Id = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            using (var trim = Command("DELETE FROM matches WHERE id NOT IN (SELECT id FROM matches ORDER BY ended DESC, id DESC LIMIT $n)", tx))
            {
                trim.Parameters.AddWithValue("$n", MaxMatches);
                trim.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }, false);
    }

    /// <summary>Page <paramref name="page"/> (from 0) of <paramref name="pageSize"/> matches, newest first, without their turns.</summary>
    public IReadOnlyList<MatchSummary> List(int page, int pageSize)
    {
        if (page < 0 || pageSize <= 0) return [];
        return Guard<IReadOnlyList<MatchSummary>>(() =>
        {
            using var cmd = Command($"SELECT {SummaryColumns} FROM matches ORDER BY ended DESC, id DESC LIMIT $n OFFSET $o");
            cmd.Parameters.AddWithValue("$n", pageSize);
            cmd.Parameters.AddWithValue("$o", (long)page * pageSize);
            using var r = cmd.ExecuteReader();
            var list = new List<MatchSummary>(pageSize);
            while (r.Read()) list.Add(ReadSummary(r));
            return list;
        }, []);
    }

    /// <summary>
    /// Every kept match's summary with what it adds to the statistics, in one read; figures missing from an older
    /// file are worked out from the match's turns and kept.
    /// </summary>
    public IReadOnlyList<(MatchSummary Match, KeptFigures Figures)> AllFigures() => Guard<IReadOnlyList<(MatchSummary, KeptFigures)>>(() =>
    {
        var list = new List<(MatchSummary, KeptFigures)>();
        var missing = new List<MatchSummary>();
        using (var cmd = Command($"SELECT {SummaryColumns}, figures FROM matches ORDER BY ended DESC, id DESC"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var summary = ReadSummary(r);
                if (KeptFigures.Parse(r.GetString(12)) is { } f) list.Add((summary, f));
                else missing.Add(summary);
            }
        foreach (var summary in missing)
        {
            if (Get(summary.Id) is not { } match) continue;
            var figures = KeptFigures.Of(match);
            using var update = Command("UPDATE matches SET figures = $f WHERE id = $id");
            update.Parameters.AddWithValue("$f", figures.ToText());
            update.Parameters.AddWithValue("$id", summary.Id);
            update.ExecuteNonQuery();
            list.Add((summary, figures));
        }
        return list;
    }, []);

    private const string SummaryColumns = "id, match_id, ended, type, quick, currency, pot, won, place, prize, opponents, length(turns)";

    private static MatchSummary ReadSummary(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc), (Network_Manager.GameType)r.GetInt32(3),
            r.GetInt32(4) != 0, (Network_Manager.Playtform)r.GetInt32(5), r.GetInt64(6), r.GetInt32(7) != 0, r.GetInt32(8), r.GetInt64(9),
            ReadJson(r.GetString(10), HistoryJson.Default.ListString) ?? [], !r.IsDBNull(11) && r.GetInt64(11) > 0);

    /// <summary>The kept match with its turns, or null (unknown, or its record cannot be read).</summary>
    public MatchRecord? Get(long id) => GetWhere("id = $k", id);

    /// <summary>The kept online match with this service match id, or null.</summary>
    public MatchRecord? GetByMatchId(string matchId) => string.IsNullOrEmpty(matchId) ? null : GetWhere("match_id = $k", matchId);

    private MatchRecord? GetWhere(string where, object key) => Guard(() =>
    {
        using var cmd = Command($"""
            SELECT id, match_id, ended, type, quick, currency, pot, seats, local, turns, first_finish, commitment, seed
            FROM matches WHERE {where}
            """);
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var seats = ReadJson(r.GetString(7), HistoryJson.Default.ListSeatRecord);
        var turns = CommandLog.FromBytes((byte[])r.GetValue(9));
        if (seats == null || turns == null)
        {
            Util_Debug.LogWarning("A kept match could not be read; it is left out");
            return null;
        }
        var match = new MatchRecord
        {
            Id = r.GetInt64(0),
            MatchId = r.GetString(1),
            EndedUtc = new DateTime(r.GetInt64(2), DateTimeKind.Utc),
            Type = (Network_Manager.GameType)r.GetInt32(3),
            Quick = r.GetInt32(4) != 0,
            Currency = (Network_Manager.Playtform)r.GetInt32(5),
            Pot = r.GetInt64(6),
            Seats = seats,
            LocalPlayer = r.GetInt32(8),
            Turns = turns,
            FirstFinishEnds = r.GetInt32(10) != 0,
            Commitment = r.GetString(11),
            Seed = r.GetString(12),
        };
        if (match.IsWhole) return match;
        Util_Debug.LogWarning("A kept match could not be read; it is left out");
        return null;
    }, null);

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }

    // ---- the file ----

    private enum Opening { Ready, NotOurs, Busy }

    private void Open()
    {
        var first = TryOpen();
        if (first == Opening.Ready) return;
        _busy = first == Opening.Busy;
        if (_busy)
        {
            // Another game or test has the file right now: it is whole, so it stays where it is, and the next use
            // of the history tries again.
            Close();
            return;
        }
        SetAside();
        if (TryOpen() != Opening.Ready) Close();
    }

    // Opens the file and makes its table when new (or brings an older one up to date). A file that is not a
    // database, fails its check or belongs to another program is not ours; one that cannot be had now is busy.
    private Opening TryOpen()
    {
        try
        {
            Close();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false, DefaultTimeout = _busySeconds }.ToString());
            _db.Open();
            var app = Scalar("PRAGMA application_id");
            var tables = Scalar("SELECT COUNT(*) FROM sqlite_master");
            if (app != ApplicationId && tables > 0) return Opening.NotOurs;
            using (var check = Command("PRAGMA quick_check"))
                if (check.ExecuteScalar() as string != "ok") return Opening.NotOurs;
            var version = app == ApplicationId ? Scalar("PRAGMA user_version") : 0;
            if (version > SchemaVersion) return Opening.NotOurs;
            if (version < SchemaVersion) Make(version);
            return Opening.Ready;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            return Opening.NotOurs;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Util_Debug.LogWarning("History is not available now: " + (ex is SqliteException se ? se.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) : ex.GetType().Name));
            return Opening.Busy;
        }
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Written only for a new file or one of an older version: a file up to date is opened without a write.
    private void Make(long version)
    {
        if (version == 0)
            using (var wal = Command("PRAGMA journal_mode = WAL"))
                wal.ExecuteNonQuery();
        using var tx = _db!.BeginTransaction();
        if (version == 1)
            using (var add = Command("ALTER TABLE matches ADD COLUMN figures TEXT NOT NULL DEFAULT ''", tx))
                add.ExecuteNonQuery();
        using (var make = Command($"""
            PRAGMA application_id = {ApplicationId};
            PRAGMA user_version = {SchemaVersion};
            CREATE TABLE IF NOT EXISTS matches (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                match_id TEXT NOT NULL,
                ended INTEGER NOT NULL,
                type INTEGER NOT NULL,
                quick INTEGER NOT NULL,
                currency INTEGER NOT NULL,
                pot INTEGER NOT NULL,
                won INTEGER NOT NULL,
                place INTEGER NOT NULL,
                prize INTEGER NOT NULL,
                opponents TEXT NOT NULL,
                seats TEXT NOT NULL,
                local INTEGER NOT NULL,
                turns BLOB NOT NULL,
                first_finish INTEGER NOT NULL,
                commitment TEXT NOT NULL,
                seed TEXT NOT NULL,
                figures TEXT NOT NULL DEFAULT '');
            CREATE INDEX IF NOT EXISTS matches_newest ON matches (ended DESC, id DESC);
            CREATE INDEX IF NOT EXISTS matches_online ON matches (match_id) WHERE match_id <> '';
            """, tx))
            make.ExecuteNonQuery();
        tx.Commit();
    }

    private void SetAside()
    {
        Close();
        var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix, overwrite: true);
            if (File.Exists(_path)) File.Move(_path, aside, overwrite: true);
            SetAsidePath = aside;
            Util_Debug.LogWarning("The history file was damaged or not the game's; set aside as " + Path.GetFileName(aside));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util_Debug.LogError("The history file could not be set aside: " + ex.GetType().Name);
        }
    }

    private void Close()
    {
        _db?.Dispose();
        _db = null;
    }

    // A store whose file broke while the game runs answers empty and logs it, once per failure.
    private T Guard<T>(Func<T> work, T failed)
    {
        if (_db == null && _busy) Open();
        if (_db == null) return failed;
        try
        {
            return work();
        }
        catch (SqliteException ex)
        {
            Util_Debug.LogError("History could not be read or written: " + ex.SqliteErrorCode.ToString(CultureInfo.InvariantCulture));
            return failed;
        }
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private long Scalar(string sql)
    {
        using var cmd = Command(sql);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static T? ReadJson<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(text, info);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
