/*
 * Files a chat report through ChatSafety, then reads the console's reports page as a signed-in
 * support operator. The page must link both players, name the match and show the chat lines with
 * their markup encoded. The report is removed afterwards because the database is shared.
 */
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Tables;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests;

/// <summary>A player's chat report in the console: who, which match, the reason and the lines, every value encoded.</summary>
[Collection(ConsoleTests.Name)]
public sealed class ReportsPageTests(ConsoleWorld world)
{
    [Fact]
    public async Task A_report_shows_with_its_lines_encoded()
    {
        var reporter = await world.Service.AccountIdAsync(await world.Service.NewPlayerAsync());
        var reported = await world.Service.AccountIdAsync(await world.Service.NewPlayerAsync());
        var safety = world.Service.Services.GetRequiredService<ChatSafety>();
        // The first line carries markup in both the sender's name and the text, so each field's
        // encoding is tested separately.
        Assert.True(await safety.ReportAsync(reporter, reported, "tabc~tables-1", "tabc~tables", "threats",
            [new ChatLineJson("n1", "Rude <b>One</b>", "<script>alert(1)</script>", 0), new ChatLineJson("n2", "Asha", "please stop", 0)]));
        try
        {
            using var c = world.Client();
            await c.SignInAsync(world, await world.NewOperatorAsync(OperatorRoles.Support));
            var (_, body, _) = await c.GetAsync("/reports");
            Assert.Contains($"/players/{reporter}", body);
            Assert.Contains($"/players/{reported}", body);
            Assert.Contains("tabc~tables-1", body);
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", body);
            Assert.Contains("Rude &lt;b&gt;One&lt;/b&gt;", body);
            // Finding the encoded form does not rule out a raw copy elsewhere on the page, so that
            // is checked too.
            Assert.DoesNotContain("<script>alert", body);
            Assert.Contains("please stop", body);
        }
        finally
        {
            // the console's other tests see a world without reports
            await using var db = world.Service.Db.Create();
            // Runs even when an assertion fails, and deletes only this reporter's rows.
            await db.Reports.Where(r => r.ReporterId == reporter).ExecuteDeleteAsync();
        }
    }
}
