/*
 * Runs the service as a separate process on a SQLite file in a temporary folder, opens two paid
 * matches over real client connections, kills the process and starts it twice more on that file.
 * Between runs the test edits and counts rows directly in the database, which is why the process
 * is stopped first. The refund is judged twice: by the log of each start, and by the ledger,
 * wallets and profiles at the end.
 */
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Ludo.Service.Tests;

/// <summary>
/// The service as it ships (one process, its SQLite file) killed with SIGKILL while paid matches are open, and
/// started again on the same file: every pot comes back once, whatever the profiles' open-match marks say.
/// </summary>
public sealed class CrashRefundTests : IDisposable
{
    private const string Code = "QX1v1";
    private const long Coins = 500;
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-crash-").FullName;

    private string Database => Path.Combine(_folder, "service.db");

    /// <summary>
    /// A double underscore stands for the section separator in .NET configuration keys given as
    /// environment variables, so the first entry is Ludo:Rooms:Tables:AnyPot. The welcome coins
    /// share the constant that the final wallet check compares with.
    /// </summary>
    private static readonly Dictionary<string, string> Settings = new()
    {
        ["Ludo__Rooms__Tables__AnyPot"] = "true",
        ["Ludo__Rooms__TurnSeconds"] = "60",
        ["Ludo__Economy__WelcomeCoins"] = Coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public async Task Pots_of_matches_open_at_a_kill_come_back_from_the_ledger_and_a_player_holds_one_open_paid_match()
    {
        NodeProcess? node = await StartAsync();
        var clients = new Dictionary<string, Client>();
        var rooms = new List<RoomConnection>();
        try
        {
            foreach (var n in new[] { "A", "B", "C", "D" })
                clients[n] = await ServiceProcess.SignUpAsync(node.Endpoint, TestService.NewNumber(), n);
            // Different pots, 91 and 93, keep the two pairs in separate searches. The connections
            // are kept until the finally block, so the matches are still open when the process is
            // killed.
            rooms.AddRange(await StartMatchAsync(clients["A"], clients["B"], 91));
            rooms.AddRange(await StartMatchAsync(clients["C"], clients["D"], 93));

            // A second paid match while one is open is refused, with the reason; A's other game socket is free for it.
            var second = await Record.ExceptionAsync(() => clients["A"].Multiplayer.CreateJoinRoomAsync(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria(Code, 92)));
            var refusal = Assert.IsType<ServiceException>(second).Error;
            Assert.Equal(ErrorCode.AccessDenied, refusal.Code);
            Assert.Contains("match with a pot already", refusal.Message);

            await StopAsync(node);
            // Cleared so that the finally block does not dispose the same node again if the next
            // start throws.
            node = null;
            // Two matches with two players each make four pot entries, already in the file at the
            // kill.
            Assert.Equal(4, await CountAsync("SELECT COUNT(*) FROM Ledger WHERE Reason = 'pot'"));
            // As a player with two game sockets left them before: the marks name other rooms, or none.
            await ExecuteAsync("UPDATE Profiles SET LastRoomId = 'Join:gffffffffffffffff~QX1v1~92' WHERE LastRoomId LIKE 'Join:%' AND AccountId IN " +
                               $"(SELECT Id FROM Accounts WHERE NetId IN ('{clients["A"].ConnectUserId}', '{clients["C"].ConnectUserId}'))");
            // B's mark is emptied and D's is left as the service wrote it, so the restart meets
            // wrong, empty and untouched marks together and must still find four pots.
            await ExecuteAsync($"UPDATE Profiles SET LastRoomId = '' WHERE AccountId IN (SELECT Id FROM Accounts WHERE NetId = '{clients["B"].ConnectUserId}')");

            node = await StartAsync();
            Assert.Contains(node.Log, l => l.Contains("Gave back 4 pots", StringComparison.Ordinal));
            await StopAsync(node);
            node = null;
            // and a second start gives nothing twice
            node = await StartAsync();
            Assert.DoesNotContain(node.Log, l => l.Contains("Gave back", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var r in rooms) await r.DisposeAsync();
            if (node != null) await node.DisposeAsync();
        }
        Assert.Equal(4, await CountAsync("SELECT COUNT(*) FROM Ledger WHERE Reason = 'refund'"));
        // Wallets must be back at exactly 500: A pays 91 and holds 409, one refund restores 500,
        // and a second would leave 500 + 91 = 591.
        Assert.Equal(4, await CountAsync($"SELECT COUNT(*) FROM Wallets WHERE Currency = 0 AND Balance = {Coins}"));
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM Profiles WHERE LastRoomId LIKE 'Join:%'"));
    }

    // SIGKILL, as a crash
    private static async Task StopAsync(NodeProcess node)
    {
        // Kill comes before the disposal, so the service has no chance to close its matches in an
        // orderly way.
        node.Kill();
        await node.DisposeAsync();
    }

    private async Task<NodeProcess> StartAsync()
    {
        var node = NodeProcess.StartSingle(Database, ServiceProcess.ServiceKey, Settings);
        Assert.True(await node.WaitReadyAsync(TimeSpan.FromSeconds(60)), "the service did not become ready:\n" + string.Join("\n", node.Log.TakeLast(20)));
        return node;
    }

    /// <summary>Two players search for the pot, meet, and the first one's challenge is accepted: the pots are taken.</summary>
    private static async Task<RoomConnection[]> StartMatchAsync(Client a, Client b, long pot)
    {
        var ra = new RoomConnection(await a.Multiplayer.CreateJoinRoomAsync(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria(Code, pot)));
        var rb = new RoomConnection(await b.Multiplayer.CreateJoinRoomAsync(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria(Code, pot)));
        // Both sides wait for the completed search before the challenge goes out, so the opponent
        // is there to receive it.
        await ExpectAsync(ra, RoomMessages.MatchMakingComplete);
        await ExpectAsync(rb, RoomMessages.MatchMakingComplete);
        ra.Send(Message.Create(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + Code));
        var cid = (await ExpectAsync(rb, RoomMessages.ChallengeIssued)).GetString(0);
        rb.Send(Message.Create(RoomMessages.ChallengeAccepted, cid));
        await ExpectAsync(ra, RoomMessages.ChallengeStart);
        // Returning only after both have seen the start matters to the caller, which kills the
        // process next and counts on the pots being in the ledger.
        await ExpectAsync(rb, RoomMessages.ChallengeStart);
        return [ra, rb];
    }

    /// <summary>
    /// Messages of other types are read and dropped, so calls must follow the order in which a
    /// connection receives what they wait for. The limit of 10,000 applies to each read, not to the
    /// whole wait.
    /// </summary>
    private static async Task<Message> ExpectAsync(RoomConnection room, string type)
    {
        while (true)
        {
            var m = await room.NextAsync(10_000);
            if (m.Type == type) return m;
        }
    }

    private async Task<long> CountAsync(string sql)
    {
        await using var db = new SqliteConnection("Data Source=" + Database);
        await db.OpenAsync();
        await using var cmd = new SqliteCommand(sql, db);
        // SQLite returns COUNT(*) as a boxed long, so the unboxing cast must be to long; an int
        // cast would throw.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var db = new SqliteConnection("Data Source=" + Database);
        await db.OpenAsync();
        await using var cmd = new SqliteCommand(sql, db);
        await cmd.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, which can block
        // the deletion on some systems. A folder that still cannot be deleted is left behind
        // rather than failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
