/*
 * A mute is set through the console's web form, then the muted player and another play a live duel
 * and both chat in it. Each player's run has its own queue, filled by its Refused callback, so the
 * test can tell who was refused what. The refusal is compared with the text built from the stored
 * end time. Lifting the mute through PlayerDesk must then clear that time and leave both actions
 * in the audit, in order.
 */
using System.Collections.Concurrent;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests;

/// <summary>A chat mute set in the console: the game room refuses the muted player's lines with the time it ends, and no one else's.</summary>
[Collection(ConsoleTests.Name)]
public sealed class ChatMuteTests(ConsoleWorld world)
{
    [Fact]
    public async Task A_muted_player_hears_until_when_while_the_other_player_chats_on()
    {
        var muted = await world.Service.NewPlayerAsync();
        var other = await world.Service.NewPlayerAsync();
        var id = await world.Service.AccountIdAsync(muted);
        using (var c = world.Client())
        {
            await c.SignInAsync(world, await world.NewOperatorAsync(OperatorRoles.Support));
            var r = await c.PostAsync($"/players/{id}/mute", await c.TokenAsync("/"), ("hours", "24"), ("reason", "insults"));
            Assert.Contains("muted", r.Location);
        }
        var until = await world.Service.Services.GetRequiredService<ChatMutes>().MutedUntilAsync(id);
        Assert.NotNull(until);

        // This one source bounds the whole duel: after 60 seconds both wait loops end and the
        // asserts behind them fail, so a duel that never starts cannot hang the test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var heardA = new ConcurrentQueue<string>();
        var heardB = new ConcurrentQueue<string>();
        DuelRun Run(ConcurrentQueue<string> heard) => new([world.Service.Endpoint], stop.Token) { Code = "QX1v1", PotBase = 100, ThinkMs = 300, Refused = heard.Enqueue };
        var a = new DuelPlayer(muted.Client, true, 0);
        var b = new DuelPlayer(other.Client, false, 0);
        var (runA, runB) = (Run(heardA), Run(heardB));
        var loops = new[] { Task.Run(() => a.RunAsync(runA)), Task.Run(() => b.RunAsync(runB)) };
        try
        {
            while (!(a.InMatch && b.InMatch) && !stop.IsCancellationRequested) await Task.Delay(20, CancellationToken.None);
            Assert.True(a.InMatch && b.InMatch, "the duel did not start");
            var match = a.MatchId!;
            a.Conn!.Send(Message.Create(RoomMessages.Chat, match, "you are all ..."));
            b.Conn!.Send(Message.Create(RoomMessages.Chat, match, "good luck"));
            // a line to no match answers in order after the first: once it is heard, the first was decided
            b.Conn!.Send(Message.Create(RoomMessages.Chat, "no-such-match", "x"));
            while (!(heardA.Contains(ChatMutes.MutedText(until.Value)) && heardB.Contains("There is no such match to chat in.")) && !stop.IsCancellationRequested)
                await Task.Delay(20, CancellationToken.None);
            Assert.Contains(ChatMutes.MutedText(until.Value), heardA);
            Assert.DoesNotContain(heardB, t => t.Contains("muted", StringComparison.Ordinal));
        }
        finally
        {
            // Both loops are told to stop and are awaited even when an assert has thrown, so
            // neither player is still running when the test leaves this block.
            runA.Draining = runB.Draining = true;
            await stop.CancelAsync();
            await Task.WhenAll(loops);
        }

        var desk = ActivatorUtilities.CreateInstance<PlayerDesk>(world.Service.Services);
        // Zero hours lifts the mute: the stored end time reads null again and the audit gains
        // chat-unmute after chat-mute.
        Assert.Equal(PlayerDesk.Result.Done, await desk.MuteAsync(id, 0, "sup-a", "served"));
        Assert.Null(await world.Service.Services.GetRequiredService<ChatMutes>().MutedUntilAsync(id));
        Assert.Equal(["chat-mute", "chat-unmute"], (await world.AuditAsync(id)).Select(x => x.Action));
    }
}
