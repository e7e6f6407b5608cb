/*
 * Operators are driven through the console's pages in Chromium while the game side is checked
 * through the shared world: player sign-ins, lobby calls, balances and the ledger. Each test first
 * asks Skipped, then makes its own operator and players, so rows are found by user name, account
 * id or payout id instead of by position. SignedInAsync takes a new operator through the first
 * sign-in and the forced password change and hands back the context, which the caller disposes of.
 * Where a browser click cannot show the case, such as a repeated or tokenless post, the context's
 * APIRequest sends the form with the same cookies.
 */
using System.Text.Json;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Ludo.Operator.Tests;

/// <summary>The console in a real browser: the machine's Chromium, one for the class, each test in a context of its own.</summary>
[Collection(ConsoleTests.Name)]
public sealed class ConsoleBrowserTests(ConsoleWorld world, Browser browser, ITestOutputHelper output) : IClassFixture<Browser>
{
    /// <summary>
    /// A test that gets true returns at once, so without Chromium it counts as passed and only the
    /// output line tells that nothing was checked.
    /// </summary>
    private bool Skipped()
    {
        if (Browser.Available) return false;
        output.WriteLine($"SKIPPED: {Browser.Chromium} is missing (Debian: apt-get install chromium; test.sh installs it)");
        return true;
    }

    /// <summary>
    /// Expects an operator who has not signed in before: the check for the password-changed message
    /// runs on every path, so an operator who skips the /password page would fail here.
    /// </summary>
    private async Task<(IBrowserContext Context, IPage Page)> SignedInAsync(ConsoleWorld.Op op)
    {
        var context = await browser.ContextAsync(world.Console);
        var page = await context.NewPageAsync();
        await page.GotoAsync("/signin");
        await SubmitSignInAsync(page, op, op.Password, world.NextCode(op));
        if (page.Url.EndsWith("/password", StringComparison.Ordinal))
        {
            await page.FillAsync("#password", "a long new password 1");
            await page.FillAsync("#again", "a long new password 1");
            await page.ClickAsync("button:has-text('Save the password')");
        }
        Assert.Equal(Service.Operator.Web.ConsoleTexts.PasswordChanged, await page.TextContentAsync(".msg"));
        return (context, page);
    }

    private static async Task SubmitSignInAsync(IPage page, ConsoleWorld.Op op, string password, string code)
    {
        await page.FillAsync("#name", op.Name);
        await page.FillAsync("#password", password);
        await page.FillAsync("#code", code);
        await page.ClickAsync("button:has-text('Sign in')");
    }

    /// <summary>
    /// FullPage is false, so the picture holds only the visible part of the page.
    /// </summary>
    private static Task ShotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ScreenshotPath($"operator-{name}.png"), FullPage = false });

    [Fact]
    public async Task Sign_in_takes_the_password_and_a_code_a_wrong_code_is_refused_and_five_failures_lock()
    {
        if (Skipped()) return;
        var op = await world.NewOperatorAsync(OperatorRoles.Support);
        await using var context = await browser.ContextAsync(world.Console);
        var page = await context.NewPageAsync();
        await page.GotoAsync("/");
        Assert.EndsWith("/signin", page.Url);
        await ShotAsync(page, "signin");

        // The wrong code is chosen against the right one, so it cannot match by chance: if the
        // right code is 123456, 654321 is sent instead.
        var right = world.NextCode(op);
        await SubmitSignInAsync(page, op, op.Password, right == "123456" ? "654321" : "123456");
        Assert.Contains("The name, password or code is wrong.", await page.TextContentAsync(".msg.err"));
        // The wrong code above was the first failure, so four wrong passwords make five (1 + 4)
        // and the last answer already speaks of the lock.
        for (var i = 0; i < 4; i++) await SubmitSignInAsync(page, op, "not the password", world.NextCode(op));
        Assert.Contains("locked", await page.TextContentAsync(".msg.err"));
        // The right password with a fresh code is still refused here, which shows that the lock
        // comes before correct details.
        await SubmitSignInAsync(page, op, op.Password, world.NextCode(op));
        Assert.Contains("locked", await page.TextContentAsync(".msg.err"));

        // The service's own clock is moved, so the test need not wait. After 15 minutes the same
        // details are accepted, and a first sign-in ends on the /password page.
        world.Service.Clock.Advance(TimeSpan.FromMinutes(15));
        await SubmitSignInAsync(page, op, op.Password, world.NextCode(op));
        Assert.EndsWith("/password", page.Url);
        await ShotAsync(page, "password");
    }

    [Fact]
    public async Task A_kyc_submission_approved_in_the_browser_shows_in_the_players_game()
    {
        if (Skipped()) return;
        var p = await world.KycPlayerAsync();
        var (context, page) = await SignedInAsync(await world.NewOperatorAsync(OperatorRoles.Finance));
        await using var _ = context;
        await page.GotoAsync("/kyc");
        var row = page.Locator("tr", new PageLocatorOptions { HasText = p.UserName });
        Assert.Contains("Asha <b>Rao</b>", await row.InnerTextAsync()); // shown as text, never as markup
        await ShotAsync(page, "kyc");
        // Approving takes the submission out of the queue, so afterwards no row with this user
        // name is left.
        await row.Locator("button:has-text('Approve')").ClickAsync();
        Assert.Contains("approved", await page.TextContentAsync(".msg"));
        Assert.Equal(0, await page.Locator("tr", new PageLocatorOptions { HasText = p.UserName }).CountAsync());

        // The lobby's reply carries the profile as JSON in its first string. The state there is 2
        // once the details are approved, so the decision is seen from the player's side and not
        // just in the console.
        var profile = await p.LobbyAsync("PL_REFRESH");
        Assert.Equal(2, JsonDocument.Parse(profile.GetString(0)).RootElement.GetProperty("m_iapState").GetInt32());
    }

    [Fact]
    public async Task One_payout_is_paid_and_another_rejected_by_a_form_posted_twice_gives_the_cash_back_once()
    {
        if (Skipped()) return;
        var (_, paidAccount, paid) = await world.PayoutPlayerAsync(300);
        var (_, refundAccount, refused) = await world.PayoutPlayerAsync(500);
        // Both balances are read after the payouts were requested and before any decision. They
        // are the base for the sums at the end: unchanged for the paid one, 500 more for the
        // rejected one.
        var paidCash = await world.CashAsync(paidAccount);
        var refundCash = await world.CashAsync(refundAccount);
        var (context, page) = await SignedInAsync(await world.NewOperatorAsync(OperatorRoles.Finance));
        await using var _ = context;
        await page.GotoAsync("/payouts");
        await ShotAsync(page, "payouts");

        // The row is picked by the approve form that carries this payout's id, since the other
        // payout waits in the same table.
        var row = page.Locator("tbody tr", new PageLocatorOptions { Has = page.Locator($"form[action='/payouts/{paid}/approve']") });
        await row.Locator("input[name=reference]").FillAsync("UTR 4411");
        await row.Locator("button:has-text('Mark paid')").ClickAsync();
        Assert.Contains("marked paid", await page.TextContentAsync(".msg"));

        // the rejection's own form, posted twice with its token, as a double click would
        var form = page.Locator($"form[action='/payouts/{refused}/reject']");
        // The token is read once and sent with both posts, so the second is an exact repeat of the
        // first.
        var token = await form.Locator("input[name=__form]").GetAttributeAsync("value");
        for (var i = 0; i < 2; i++)
        {
            var data = context.APIRequest.CreateFormData();
            data.Set("reason", "the account number does not exist");
            data.Set("__form", token!);
            // With no redirects followed, the 302 itself is seen. Both posts get it, so the status
            // does not tell whether the second had an effect; the balance below does.
            var res = await context.APIRequest.PostAsync($"/payouts/{refused}/reject", new APIRequestContextOptions { Form = data, MaxRedirects = 0 });
            Assert.Equal(302, res.Status);
        }
        await page.GotoAsync("/payouts");
        Assert.Contains("the account number does not exist", await page.InnerTextAsync("body"));

        Assert.Equal(paidCash, await world.CashAsync(paidAccount));
        // A second refund would show here as 1000 more instead of 500.
        Assert.Equal(refundCash + 500, await world.CashAsync(refundAccount));
        await world.AssertLedgerMatchesAsync(paidAccount);
        await world.AssertLedgerMatchesAsync(refundAccount);
    }

    [Fact]
    public async Task A_player_suspended_while_in_the_lobby_is_disconnected_refused_and_let_in_again_once_lifted()
    {
        if (Skipped()) return;
        var p = await world.Service.NewPlayerAsync(displayName: "Chatty");
        // The connection is opened before the suspension, so the test covers a player who is
        // already in and not only the next sign-in.
        var lobby = await p.OpenAsync("LobbyRoom");
        var (context, page) = await SignedInAsync(await world.NewOperatorAsync(OperatorRoles.Support));
        await using var _ = context;
        await page.GotoAsync("/players?q=" + p.UserName);
        await ShotAsync(page, "players");
        await page.ClickAsync($"a:has-text('{await world.Service.AccountIdAsync(p)}')");

        await page.FillAsync("form[action$='/suspend'] input[name=reason]", "abusive chat");
        await page.ClickAsync("button:has-text('Suspend')");
        Assert.Contains("suspended", await page.TextContentAsync(".msg"));
        // Waits for the service to end the open connection; the sign-in tried next must then fail
        // with the suspension text.
        await using (lobby) await lobby.ClosedAsync();
        Assert.Equal(PlayerDesk.SuspendedText, (await world.SignInErrorAsync(p))?.Message);
        await ShotAsync(page, "player");

        await page.FillAsync("form[action$='/lift'] input[name=reason]", "apologised");
        await page.ClickAsync("button:has-text('Lift the suspension')");
        Assert.Contains("lifted", await page.TextContentAsync(".msg"));
        // A null error means the sign-in went through again.
        Assert.Null(await world.SignInErrorAsync(p));
    }

    [Fact]
    public async Task A_support_operator_gets_403_on_finance_pages_and_a_form_without_its_token_is_refused()
    {
        if (Skipped()) return;
        var p = await world.Service.NewPlayerAsync();
        var id = await world.Service.AccountIdAsync(p);
        var (context, page) = await SignedInAsync(await world.NewOperatorAsync(OperatorRoles.Support));
        await using var _ = context;
        // The pages are asked for by address, because the menu does not offer them to this role:
        // hiding a link and refusing the page are checked separately.
        foreach (var path in new[] { "/kyc", "/payouts", "/audit" })
            Assert.Equal(403, (await page.GotoAsync(path))!.Status);
        Assert.DoesNotContain("Payouts", await page.InnerTextAsync("header nav"));

        // The form has a reason but no __form field, so the missing token is what sets it apart
        // from a form the page would send. The session's cookies go along with it.
        var data = context.APIRequest.CreateFormData();
        data.Set("reason", "no token");
        var res = await context.APIRequest.PostAsync($"/players/{id}/suspend", new APIRequestContextOptions { Form = data, MaxRedirects = 0 });
        Assert.Equal(400, res.Status);
        // The 400 alone would not prove that nothing happened; the player can still sign in, so no
        // suspension was stored.
        Assert.Null(await world.SignInErrorAsync(p));

        await page.GotoAsync("/reports");
        // Expects the empty list, so it holds only while no chat report has been filed in this
        // world.
        Assert.Contains("There are no chat reports.", await page.InnerTextAsync("main"));
        await ShotAsync(page, "reports");
    }

    [Fact]
    public async Task The_audit_lists_each_action_with_who_what_and_why_and_every_page_is_shown()
    {
        if (Skipped()) return;
        var admin = await world.NewOperatorAsync(OperatorRoles.Admin);
        // The duel is played first, so the overview and the match search further down have a match
        // to show.
        var (matchId, duelist) = await world.PlayOneDuelAsync(output.WriteLine);
        var (context, page) = await SignedInAsync(admin);
        await using var _ = context;
        var kyc = await world.KycPlayerAsync();
        var (_, _, payout) = await world.PayoutPlayerAsync(250);
        var id = await world.Service.AccountIdAsync(kyc);

        await page.GotoAsync($"/players/{id}");
        await page.SelectOptionAsync("select[name=currency]", "Coin");
        // The amount is signed: -20 takes coins away from the player.
        await page.FillAsync("input[name=amount]", "-20");
        await page.FillAsync("form[action$='/correct'] input[name=reason]", "duplicate reward");
        await page.ClickAsync("button:has-text('Correct')");
        Assert.Contains("corrected", await page.TextContentAsync(".msg"));
        await page.FillAsync("form[action$='/suspend'] input[name=reason]", "test of the audit");
        await page.ClickAsync("button:has-text('Suspend')");
        await page.FillAsync("form[action$='/lift'] input[name=reason]", "done testing");
        await page.ClickAsync("button:has-text('Lift the suspension')");
        await page.GotoAsync("/kyc");
        // The reason is typed into the input of this player's own row, as the queue may hold other
        // submissions with the same fields.
        await page.Locator("tr", new PageLocatorOptions { HasText = kyc.UserName }).Locator("input[name=reason]").FillAsync("blurred document");
        await page.Locator("tr", new PageLocatorOptions { HasText = kyc.UserName }).Locator("button:has-text('Reject')").ClickAsync();
        await page.GotoAsync("/payouts");
        await page.Locator($"form[action='/payouts/{payout}/approve'] input[name=reference]").FillAsync("UTR 9001");
        await page.Locator($"form[action='/payouts/{payout}/approve'] button").ClickAsync();

        await page.GotoAsync("/audit");
        var audit = await page.InnerTextAsync("main table");
        // Each pair must stand on one line of the table's text: the operator's name, white space,
        // the action, then the reason with no line break between. For example, "suspend" followed
        // by "test of the audit" on the next row would not match. Using this admin's name keeps
        // rows made by other operators from satisfying the check.
        foreach (var (action, why) in new[]
                 {
                     ("wallet-correction", "duplicate reward"), ("suspend", "test of the audit"), ("lift", "done testing"),
                     ("kyc-reject", "blurred document"), ("payout-paid", "UTR 9001"),
                 })
            Assert.Matches($"{admin.Name}\\s+{action}[^\\n]*{why}", audit);
        await ShotAsync(page, "audit");
        // The rejection's reason must also be shown on the player's own page, not just in the
        // audit.
        await page.GotoAsync($"/players/{id}");
        Assert.Contains("blurred document", await page.InnerTextAsync("main"));

        // every page, for the screenshots
        await page.GotoAsync("/");
        Assert.Contains("matches in the last 24 hours", await page.InnerTextAsync("main"));
        Assert.Equal(1, await page.Locator("main svg").CountAsync());
        await ShotAsync(page, "overview");
        await page.GotoAsync("/matches?q=" + Uri.EscapeDataString(matchId));
        Assert.Contains("Dice verified", await page.InnerTextAsync("main"));
        await ShotAsync(page, "matches");
        // The same search box takes a player as well as a match id, and must lead to the same
        // match.
        await page.GotoAsync("/matches?q=" + duelist);
        Assert.Contains(matchId, await page.InnerTextAsync("main"));
        await page.GotoAsync("/operators");
        Assert.Contains(admin.Name, await page.InnerTextAsync("main"));
        await ShotAsync(page, "operators");
    }
}
