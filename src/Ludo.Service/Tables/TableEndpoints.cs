/*
 * Registers two POST routes, one opening a private table and one joining by code. Each handler
 * resolves the signed-in account before it reads the body, then passes both to TableService with
 * the caller's address key. The service's outcome decides the reply: its error, or the table with
 * its room id, join key and code.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Ludo.Service.Http.HttpHelpers;

namespace Ludo.Service.Tables;

/// <summary>The HTTP routes of private tables: open one, join one by its code.</summary>
public static class TableEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/" + Routes.CreateTable, async (HttpContext ctx, AccountService accounts, TableService tables) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await Http.Endpoints.NotSignedIn(ctx); return; }
            // A null request is left to CreateAsync, which answers it with InvalidArguments.
            var outcome = await tables.CreateAsync(account.Value, await ReadAsync(ctx, TableHttpJson.Default.CreateTableRequest), AddressKey(ctx));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, TableHttpJson.Default.TableResponse);
        });

        app.MapPost("/" + Routes.JoinTable, async (HttpContext ctx, AccountService accounts, TableService tables) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await Http.Endpoints.NotSignedIn(ctx); return; }
            // A code that normalizes to null costs the account and the address a wrong-code try,
            // as an unknown code does.
            var outcome = await tables.JoinAsync(account.Value, await ReadAsync(ctx, TableHttpJson.Default.JoinTableRequest), AddressKey(ctx));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, TableHttpJson.Default.TableResponse);
        });
    }
}
