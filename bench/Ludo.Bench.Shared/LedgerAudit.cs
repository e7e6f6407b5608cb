using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Ludo.Bench.Shared;

/// <summary>
/// The money of a run of duels, read straight from PostgreSQL: every wallet's balance against the sum of its
/// ledger rows, and every match that took pots against its prizes (each duel: both pots, one prize of the pot
/// × 1.8 rounded, or both pots given back). A match with pots and neither is unpaid: still open, or lost.
/// </summary>
public sealed record LedgerAudit(int Wallets, int WalletsOff, int Matches, int PotsWrong, int PrizesWrong, IReadOnlyList<string> Unpaid,
    long PotsTaken, long PrizesPaid, long Refunded)
{
    public bool Holds => WalletsOff == 0 && PotsWrong == 0 && PrizesWrong == 0 && Unpaid.Count == 0;

    public override string ToString() =>
        $"{Wallets} wallets, {WalletsOff} whose ledger does not sum to the balance; {Matches} matches with pots: {PotsWrong} with other than " +
        $"two equal pots, {PrizesWrong} with a wrong prize, {Unpaid.Count} unpaid; pots {PotsTaken}, prizes {PrizesPaid}, refunds {Refunded}";

    public static async Task<LedgerAudit> ReadAsync(string connectionString, CancellationToken ct = default)
    {
        await using var db = new NpgsqlConnection(connectionString);
        return await ReadAsync(db, ct);
    }

    /// <summary>The same read from the SQLite file of a single node (the embedded default).</summary>
    public static async Task<LedgerAudit> ReadSqliteAsync(string path, CancellationToken ct = default)
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly }.ConnectionString);
        return await ReadAsync(db, ct);
    }

    // SQL that both databases read alike; the ledger rows are grouped by match here.
    private static async Task<LedgerAudit> ReadAsync(DbConnection db, CancellationToken ct)
    {
        await db.OpenAsync(ct);
        long wallets, off;
        await using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = """
                              SELECT count(*), COALESCE(sum(CASE WHEN w."Balance" <> COALESCE(
                                  (SELECT sum(l."Amount") FROM "Ledger" l WHERE l."AccountId" = w."AccountId" AND l."Currency" = w."Currency"), 0)
                                  THEN 1 ELSE 0 END), 0)
                              FROM "Wallets" w
                              """;
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            wallets = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture);
            off = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        }
        // Ledger keys of the rooms are reason:MATCH:ACCOUNT.
        var byMatch = new Dictionary<string, (int Pots, long PotMin, long PotMax, int Prizes, long Prize, int Refunds)>();
        await using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = """SELECT "IdempotencyKey", "Reason", "Amount" FROM "Ledger" WHERE "Reason" IN ('pot', 'prize', 'refund')""";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                var parts = r.GetString(0).Split(':');
                var m = parts.Length > 1 ? parts[1] : "";
                var amount = Math.Abs(Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture));
                var e = byMatch.GetValueOrDefault(m, (0, long.MaxValue, 0, 0, 0, 0));
                switch (r.GetString(1))
                {
                    case "pot": e = e with { Pots = e.Pots + 1, PotMin = Math.Min(e.PotMin, amount), PotMax = Math.Max(e.PotMax, amount) }; break;
                    case "prize": e = e with { Prizes = e.Prizes + 1, Prize = e.Prize + amount }; break;
                    default: e = e with { Refunds = e.Refunds + 1 }; break;
                }
                byMatch[m] = e;
            }
        }
        int potsWrong = 0, prizesWrong = 0;
        long pots = 0, prizes = 0, refunded = 0;
        var unpaid = new List<string>();
        foreach (var (id, e) in byMatch)
        {
            pots += e.Pots * e.PotMax;
            prizes += e.Prize;
            refunded += e.Refunds * e.PotMax;
            if (e.Pots != 2 || e.PotMin != e.PotMax) potsWrong++;
            if (e.Prizes == 0 && e.Refunds == 0) unpaid.Add(id);
            else if (e.Refunds == 0 ? e.Prizes != 1 || e.Prize != (e.PotMax * 18 + 5) / 10 : e.Prizes != 0 || e.Refunds != e.Pots) prizesWrong++;
        }
        return new LedgerAudit((int)wallets, (int)off, byMatch.Count, potsWrong, prizesWrong, unpaid, pots, prizes, refunded);
    }
}
