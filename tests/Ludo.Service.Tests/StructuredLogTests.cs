/*
 * Plays one match to a forfeit, leaves a second one open for the refund run, and checks the log
 * lines captured on the way. The capture has to be attached before the first match, since earlier
 * lines are not kept, and the first match has to end before the refund run, so that the second
 * alone is refunded. Each expected event is then found by its log method's message template and
 * field values, and the same lines are searched for private values.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests;

public sealed class StructuredLogTests
{
    [Fact]
    public async Task A_short_match_logs_its_events_with_match_room_and_account_ids_as_fields_and_nothing_private()
    {
        await using var s = await TestService.StartAsync(null, "--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Microsoft=Warning",
            "--Logging:LogLevel:Orleans=Warning", "--Ludo:Economy:WelcomeCoins=1000");
        var logs = new CapturedLogs();
        logs.AttachTo(s);

        // matched, pots taken, one turn played by the clock, a forfeit, the prize; then a match left open is refunded
        var t = await Table.MatchedAsync(s, "QX1v1");
        await t.StartAsync();
        // Moves the service's test clock, so no real time passes; CheckClock then plays the
        // overdue turn. The AutoPlayed check below relies on the first bot being the one on turn
        // here.
        s.Clock.Advance(TimeSpan.FromSeconds(10.5));
        await t.Grain.CheckClock();
        await t.TurnAsync();
        var quitter = t.Bots[1];
        // The second bot quits by a chat line, which leaves the first as winner; the Forfeited and
        // PrizePaid checks rest on this.
        quitter.Send(RoomMessages.Chat, t.MatchId, RoomMessages.QuitLine);
        await t.TurnAsync();
        var open = await Table.MatchedAsync(s, "QX1v1");
        await open.StartAsync();
        // Two refunds are the two players of the open match. The logger comes from the service's
        // own container, so the refund lines reach the capture too.
        Assert.Equal(2, await OpenMatchRefunds.RunAsync(s.Db, s.Clock, default, s.Services.GetRequiredService<ILogger<StructuredLogTests>>()));
        using (var http = new HttpClient())
            Assert.Equal(200, (await s.PostAsync(http, Routes.Logout, "{}", quitter.Player.Client.Token)).Status);

        var ids = new List<long>();
        foreach (var b in t.Bots) ids.Add(await s.AccountIdAsync(b.Player));
        // Lines returns a copy, so the lookups below work on a fixed list; anything logged after
        // this point is not seen.
        var lines = logs.Lines;
        // the one line written by the log method `name` whose fields hold these values
        IReadOnlyDictionary<string, object?> One(Type logClass, string name, params (string Key, object Value)[] fields)
        {
            // Taking the template from the attribute lets a message be reworded without touching
            // this test. The log method must be public and not overloaded, or GetMethod fails to
            // find a single match.
            var template = logClass.GetMethod(name)!.GetCustomAttributes(typeof(LoggerMessageAttribute), false).Cast<LoggerMessageAttribute>().Single().Message;
            // Values are compared boxed, so types count: a long 100 does not equal an int 100, and
            // an expected value must have the type that was logged.
            var found = lines.Where(l => Equals(l.Fields.GetValueOrDefault("{OriginalFormat}"), template) &&
                                         fields.All(f => Equals(l.Fields.GetValueOrDefault(f.Key), f.Value))).ToList();
            Assert.True(found.Count == 1, $"expected one {name} line with {string.Join(", ", fields)}, found {found.Count}");
            return found[0].Fields;
        }
        var match = typeof(MatchLog);
        var account = typeof(Accounts.AccountLog);

        Assert.Equal(2, One(match, nameof(MatchLog.Matched), ("RoomId", t.RoomId))["Players"]);
        foreach (var id in ids)
        {
            One(match, nameof(MatchLog.PotTaken), ("MatchId", t.MatchId), ("RoomId", t.RoomId), ("AccountId", id), ("Amount", t.Pot));
            One(account, nameof(Accounts.AccountLog.Registered), ("AccountId", id));
            One(account, nameof(Accounts.AccountLog.ProfileCreated), ("AccountId", id));
        }
        One(match, nameof(MatchLog.Started), ("MatchId", t.MatchId), ("RoomId", t.RoomId));
        One(match, nameof(MatchLog.AutoPlayed), ("MatchId", t.MatchId), ("RoomId", t.RoomId), ("AccountId", ids[0]));
        One(match, nameof(MatchLog.Forfeited), ("MatchId", t.MatchId), ("RoomId", t.RoomId), ("AccountId", ids[1]));
        // Integer arithmetic for 1.8 pots, rounded half up: a pot of 100 gives 1805 / 10 = 180.
        One(match, nameof(MatchLog.PrizePaid), ("MatchId", t.MatchId), ("RoomId", t.RoomId), ("AccountId", ids[0]), ("Amount", (t.Pot * 18 + 5) / 10));
        One(match, nameof(MatchLog.Ended), ("MatchId", t.MatchId), ("RoomId", t.RoomId));
        foreach (var b in open.Bots)
            One(match, nameof(MatchLog.Refunded), ("MatchId", open.MatchId), ("RoomId", open.RoomId), ("AccountId", await s.AccountIdAsync(b.Player)));
        One(account, nameof(Accounts.AccountLog.SignedOut), ("AccountId", ids[1]));

        // Nothing private in any line: not the numbers (user names), the device secrets, the session tokens or a profile's JSON.
        foreach (var p in t.Bots.Concat(open.Bots).Select(b => b.Player))
            Assert.DoesNotContain(lines, l => l.Text.Contains(p.UserName) || l.Text.Contains(p.Secret) || l.Text.Contains(p.Client.Token));
        // These JSON keys stand for a whole profile: a line that dumped one would contain them.
        Assert.DoesNotContain(lines, l => l.Text.Contains("m_username") || l.Text.Contains("m_nickname"));
    }
}
