/*
 * Starts three service processes on one fresh database and one cluster name, lets nine pairs of
 * players play a duel each, kills the node that logged the most match starts, and audits the
 * ledger. The players run in background loops and report through two concurrent queues, which the
 * test polls while it waits and sums up at the end. The order matters: the cluster is complete
 * before anyone signs up, every match has started before the kill, and the loops have ended before
 * the audit reads the database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Bench.Shared;
using Ludo.Service.Tests.Support;
using Xunit.Abstractions;

namespace Ludo.Service.Tests;

/// <summary>Three real node processes; the one that holds the most matches is killed with SIGKILL while they are played.</summary>
public sealed class NodeKillTests(ITestOutputHelper output)
{
    private const int Pairs = 9;

    [ClusterFact]
    public async Task A_node_killed_mid_match_leaves_every_match_to_finish_with_each_pot_taken_once_and_each_prize_paid_once()
    {
        var clock = Stopwatch.StartNew();
        var (database, cs) = await TestPostgres.CreateDatabaseAsync();
        // The random part keeps the membership rows of other runs on the same Redis out of this
        // run's count, and the cleanup deletes only this run's key.
        var cluster = "ludo-kill-" + Guid.NewGuid().ToString("N")[..12];
        var nodes = Enumerable.Range(0, 3).Select(_ => NodeProcess.Start(cs, TestRedis.Address, cluster, ServiceProcess.ServiceKey)).ToList();
        try
        {
            // The nodes are awaited one after another, each with 60 s of its own, so the wait can
            // add up to more than a minute.
            foreach (var n in nodes)
                Assert.True(await n.WaitReadyAsync(TimeSpan.FromSeconds(60)), "a node did not become ready:\n" + string.Join("\n", n.Log.TakeLast(20)));
            await WaitForMembersAsync(cluster, 3);
            output.WriteLine($"three nodes up after {clock.Elapsed.TotalSeconds:F1} s");

            // The 120 s run from here, so they also cover sign-up and the wait for the matches to
            // start.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            var events = new ConcurrentQueue<(long Ms, string Kind)>();
            var troubles = new ConcurrentQueue<string>();
            var run = new DuelRun(nodes.Select(n => n.Endpoint).ToList(), stop.Token)
            {
                IsReady = i => !nodes[i].HasExited,
                ThinkMs = 0,
                Code = "QX1v1",
                RecoverFor = TimeSpan.FromSeconds(60),
                Event = kind => events.Enqueue((DuelRun.NowMs, kind)),
                Refused = text => troubles.Enqueue("refused: " + text),
                Failed = what => troubles.Enqueue(what),
            };
            var players = new DuelPlayer[2 * Pairs];
            // Players 2k and 2k+1 form pair k, and the even one gets true. Because i % 3 differs
            // for neighbours, partners sign up on different nodes: players 6 and 7 are pair 3, on
            // nodes 0 and 1. Each task writes only its own slot, so the array needs no lock.
            await Task.WhenAll(Enumerable.Range(0, players.Length).Select(async i =>
                players[i] = new DuelPlayer(await ServiceProcess.SignUpAsync(nodes[i % 3].Endpoint, TestService.NewNumber(), "P" + i), i % 2 == 0, i / 2)));
            var loops = players.Select(p => Task.Run(() => p.RunAsync(run))).ToList();

            // Every pair plays one match: once all have started (and taken a few turns) nobody challenges again.
            var t = Stopwatch.StartNew();
            // The turn condition counts all pairs together: 4 × 9 = 36 turns, not four in each
            // match. After 60 s the loop ends anyway, and the assertion below checks the starts
            // alone.
            while ((players.Count(p => p.IsA && p.Started > 0) < Pairs || events.Count(e => e.Kind == "turn") < 4 * Pairs) && t.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(50);
            Assert.Equal(Pairs, players.Count(p => p.IsA && p.Started > 0));
            // A pair that began a second match would push the audited number of matches above
            // Pairs.
            run.Draining = true;
            // Log lines are the measure of who holds the most matches. The sort is stable, so on a
            // tie the first node in the list is killed.
            var victim = nodes.OrderByDescending(n => n.Log.Count(l => l.Contains("started with", StringComparison.Ordinal))).First();
            // Taken before the kill, so that the drops it causes are counted as coming after it.
            var killedAt = DuelRun.NowMs;
            victim.Kill();
            output.WriteLine($"killed after {clock.Elapsed.TotalSeconds:F1} s");

            // WhenAny never yields null; the comparison only lets the await stand inside the
            // expression. Whether the players finished in time is decided by loops.All.
            var finished = await Task.WhenAny(Task.WhenAll(loops), Task.Delay(TimeSpan.FromSeconds(110))) != null && loops.All(l => l.IsCompleted);
            output.WriteLine("events: " + string.Join(", ", events.GroupBy(e => e.Kind).Select(g => $"{g.Key} {g.Count()}")));
            output.WriteLine($"every player done after {clock.Elapsed.TotalSeconds:F1} s");
            Assert.True(finished, "the players were still playing after 110 s");
            var after = events.Where(e => e.Ms >= killedAt).ToList();
            var resumed = after.Where(e => e.Kind == "resumed").Select(e => (e.Ms - killedAt) / 1000.0).Order().ToList();
            output.WriteLine($"killed the node with {victim.Log.Count(l => l.Contains("started with", StringComparison.Ordinal))} of {Pairs} matches; " +
                             $"{after.Count(e => e.Kind == "drop")} connections dropped, {after.Count(e => e.Kind == "stall")} stalled, " +
                             $"{after.Count(e => e.Kind == "rejoin")} rejoined; first turn of a rejoined client after " +
                             (resumed.Count > 0 ? $"{resumed[0]:F2} s, last after {resumed[^1]:F2} s" : "none"));
            foreach (var line in troubles.GroupBy(x => x).Select(g => $"{g.Count()}× {g.Key}").Take(12)) output.WriteLine(line);

            // Errors of the surviving nodes are printed before the assertions, so a failing run
            // still shows them.
            foreach (var line in nodes.Where(n => n != victim).SelectMany(n => n.Log).Where(l => l.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal)).Take(5))
                output.WriteLine(line.Length > 1500 ? line[..1500] : line);
            // No client had to give up or start over in a new room: at most the reconnect.
            Assert.DoesNotContain(events, e => e.Kind is "gaveUp" or "roomLost");
            // Every match finished and paid exactly once; every wallet is the sum of its ledger.
            var audit = await LedgerAudit.ReadAsync(cs);
            output.WriteLine(audit.ToString());
            Assert.True(audit.Holds, audit + (audit.Unpaid.Count > 0 ? "; unpaid: " + string.Join(", ", audit.Unpaid) : ""));
            // The number is checked on its own, so that a match missing from the ledger cannot
            // pass unnoticed.
            Assert.Equal(Pairs, audit.Matches);
        }
        finally
        {
            // The processes go first, the killed one included, so that none still uses the
            // database or the membership key when these are removed.
            await Task.WhenAll(nodes.Select(n => n.DisposeAsync().AsTask()));
            await TestPostgres.DropDatabaseAsync(database);
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
            await redis.GetDatabase().KeyDeleteAsync($"vornek-ludo/members/{cluster}");
        }
    }

    // Each node lists the others as active before the matches begin (bounded).
    private static async Task WaitForMembersAsync(string cluster, int count)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
        var t = Stopwatch.StartNew();
        while (t.Elapsed < TimeSpan.FromSeconds(20))
        {
            var rows = await redis.GetDatabase().HashValuesAsync($"vornek-ludo/members/{cluster}");
            // The row is matched as text, so this relies on its JSON having no space after the
            // colon.
            if (rows.Count(r => r.ToString().Contains("\"Status\":3", StringComparison.Ordinal)) >= count) return;
            await Task.Delay(100);
        }
        Assert.Fail($"the {count} nodes did not all join the cluster within 20 s");
    }
}
