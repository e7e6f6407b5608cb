/*
 * Two players block and report through a fresh pair of accounts on PostgreSQL. Block and unblock
 * commands travel through the lobby connection, while the results are read straight from
 * ChatSafety by account id, so the test covers both the message handling and the stored rows. The
 * steps build on each other: the reads need the block, and the last one needs the unblock.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Tables;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

/// <summary>Blocks and reports on PostgreSQL: the same queries, the same rules as on SQLite.</summary>
[Collection(PostgresTests.Name)]
public sealed class ChatSafetyPostgresTests(PostgresFixture fixture)
{
    private TestService S => fixture.Service!;

    [PostgresFact]
    public async Task Blocks_keep_a_pair_apart_either_way_and_a_report_is_taken_once_per_match()
    {
        var a = await S.NewPlayerAsync(displayName: "Ann");
        var b = await S.NewPlayerAsync(displayName: "Ben");
        var (ia, ib) = (await S.AccountIdAsync(a), await S.AccountIdAsync(b));
        var safety = S.Services.GetRequiredService<ChatSafety>();

        Assert.Equal(TableMessages.Block, (await a.LobbyAsync(TableMessages.Block, b.Client.ConnectUserId)).Type);
        Assert.Equal(TableMessages.Block, (await a.LobbyAsync(TableMessages.Block, b.Client.ConnectUserId)).Type); // twice is once
        Assert.Equal([ib], await safety.ApartFromAsync(ia));
        Assert.Equal([ia], await safety.ApartFromAsync(ib));
        // Unlike ApartFromAsync, this lookup has a direction: Ann blocked Ben, so she is found for
        // him, but he is not found for her.
        Assert.Equal([ia], await safety.BlockersAmongAsync(ib, [ia]));
        Assert.Empty(await safety.BlockersAmongAsync(ia, [ib]));
        Assert.Equal(("Ben", b.Client.ConnectUserId), (await safety.BlockedAsync(ia)).Select(x => (x.displayName, x.netId)).Single());

        Assert.True(await safety.ReportAsync(ia, ib, "room~tables-1", "room~tables", "why", [new ChatLineJson(b.Client.ConnectUserId, "Ben", "rude", 1)]));
        // Same reporter, same player and same match id, so a new reason does not make it a new
        // report; only the id ending in -2 does.
        Assert.False(await safety.ReportAsync(ia, ib, "room~tables-1", "room~tables", "again", []));
        Assert.True(await safety.ReportAsync(ia, ib, "room~tables-2", "room~tables", "next match", []));

        Assert.Equal(TableMessages.Unblock, (await a.LobbyAsync(TableMessages.Unblock, b.Client.ConnectUserId)).Type);
        Assert.Empty(await safety.ApartFromAsync(ib));
    }
}
