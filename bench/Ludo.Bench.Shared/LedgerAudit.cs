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
        await db.OpenAsync(ct);
        int wallets, off;
        await using (var cmd = new NpgsqlCommand(
                         """
                         SELECT count(*), count(*) FILTER (WHERE w."Balance" <> COALESCE(
                             (SELECT sum(l."Amount") FROM "Ledger" l WHERE l."AccountId" = w."AccountId" AND l."Currency" = w."Currency"), 0))
                         FROM "Wallets" w
                         """, db))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            wallets = (int)r.GetInt64(0);
            off = (int)r.GetInt64(1);
        }
        // Ledger keys of the rooms are reason:MATCH:ACCOUNT.
        var byMatch = new Dictionary<string, (int Pots, long PotMin, long PotMax, int Prizes, long Prize, int Refunds)>();
        await using (var cmd = new NpgsqlCommand(
                         """
                         SELECT split_part("IdempotencyKey", ':', 2), "Reason", count(*), min(abs("Amount")), max(abs("Amount")), sum(abs("Amount"))
                         FROM "Ledger" WHERE "Reason" IN ('pot', 'prize', 'refund') GROUP BY 1, 2
                         """, db))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var m = r.GetString(0);
                var e = byMatch.GetValueOrDefault(m);
                var n = (int)r.GetInt64(2);
                switch (r.GetString(1))
                {
                    case "pot": e = e with { Pots = n, PotMin = r.GetInt64(3), PotMax = r.GetInt64(4) }; break;
                    case "prize": e = e with { Prizes = n, Prize = r.GetInt64(5) }; break;
                    default: e = e with { Refunds = n }; break;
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
        return new LedgerAudit(wallets, off, byMatch.Count, potsWrong, prizesWrong, unpaid, pots, prizes, refunded);
    }
}
