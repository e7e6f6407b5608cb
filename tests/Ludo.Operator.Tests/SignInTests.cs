/*
 * Tests operator sign-in at three levels: the code and Base32 functions alone, OperatorAccounts
 * called directly, and the running console over HTTP. Tests create their own operators in the
 * shared ConsoleWorld and take one-time codes from it. HTTP tests fetch a page first for its form
 * token and then post with that token. Time passes only by advancing the world's clock, which
 * moves it for the other users of that world as well.
 */
using System.Net;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Operator.Web;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Operator.Tests;

/// <summary>Codes per RFC 6238, and the console's sign-in over HTTP: both factors, the lock, codes good once, the idle end, roles, form tokens.</summary>
[Collection(ConsoleTests.Name)]
public sealed class SignInTests(ConsoleWorld world)
{
    // RFC 6238 appendix B, SHA-1, the last six of its eight digits
    [Theory]
    [InlineData(59L, "287082")]
    [InlineData(1111111109L, "081804")]
    [InlineData(1111111111L, "050471")]
    [InlineData(1234567890L, "005924")]
    [InlineData(2000000000L, "279037")]
    [InlineData(20000000000L, "353130")]
    public void Codes_are_those_of_the_rfc(long unixSeconds, string code)
    {
        var key = "12345678901234567890"u8.ToArray();
        var at = DateTime.UnixEpoch.AddSeconds(unixSeconds);
        // With thirty-second steps, second 59 falls in step 1.
        Assert.Equal(code, Totp.Code(key, Totp.StepAt(at)));
        // Match returns the step that the code belongs to, or null. Its last argument is the step
        // last used, so 0 leaves these codes unused.
        Assert.Equal(Totp.StepAt(at), Totp.Match(key, code, at.AddSeconds(Totp.StepSeconds), 0)); // a step late is still good
        // Three steps late is outside the accepted window.
        Assert.Null(Totp.Match(key, code, at.AddSeconds(3 * Totp.StepSeconds), 0));
        Assert.Null(Totp.Match(key, code, at, Totp.StepAt(at))); // used once already
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "MY")]
    [InlineData("foob", "MZXW6YQ")]
    [InlineData("foobar", "MZXW6YTBOI")]
    public void Base32_is_that_of_rfc_4648(string text, string encoded)
    {
        // The encoder leaves out the trailing padding: one byte gives 2 characters, four give 7
        // and six give 10. Decode must accept those unpadded lengths.
        Assert.Equal(encoded, Base32.Encode(System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Equal(text, System.Text.Encoding.ASCII.GetString(Base32.Decode(encoded)));
    }

    [Fact]
    public async Task Sign_in_needs_both_the_password_and_a_fresh_code()
    {
        var op = await world.NewOperatorAsync(OperatorRoles.Support);
        var accounts = world.Accounts();
        // One code serves all the attempts below, so a failed sign-in must not use it up; only the
        // successful one does.
        var code = world.NextCode(op);

        Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await accounts.SignInAsync(op.Name, "not it", code)).Result);
        // Swaps in another guess for the rare case that the right code is 000000.
        Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await accounts.SignInAsync(op.Name, op.Password, "000000" == code ? "111111" : "000000")).Result);
        // An unknown name gets the same result as a wrong password, so the answer does not reveal
        // which names exist.
        Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await accounts.SignInAsync("nobody-here", op.Password, code)).Result);
        Assert.Equal(OperatorAccounts.SignInResult.Ok, (await accounts.SignInAsync(op.Name, op.Password, code)).Result);
        Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await accounts.SignInAsync(op.Name, op.Password, code)).Result); // the same code again
    }

    [Fact]
    public async Task Five_failures_lock_the_operator_for_fifteen_minutes_even_with_the_right_code()
    {
        var op = await world.NewOperatorAsync(OperatorRoles.Finance);
        var accounts = world.Accounts();
        for (var i = 0; i < 4; i++) Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await accounts.SignInAsync(op.Name, "guess " + i, world.NextCode(op))).Result);
        // The fifth failure itself already reports Locked, not Wrong.
        Assert.Equal(OperatorAccounts.SignInResult.Locked, (await accounts.SignInAsync(op.Name, "guess 5", world.NextCode(op))).Result);
        Assert.Equal(OperatorAccounts.SignInResult.Locked, (await accounts.SignInAsync(op.Name, op.Password, world.NextCode(op))).Result);

        // Exactly fifteen minutes is enough; the lock no longer holds at its end point.
        world.Service.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(OperatorAccounts.SignInResult.Ok, (await accounts.SignInAsync(op.Name, op.Password, world.NextCode(op))).Result);

        await using var db = world.Service.Db.Create();
        // Ordering by Id gives the order of writing. Neither the single failures nor the attempt
        // made during the lock has a line of its own.
        Assert.Equal(["operator-locked", "signin"], await db.Audit.Where(a => a.OperatorName == op.Name).OrderBy(a => a.Id).Select(a => a.Action).ToListAsync());
    }

    [Fact]
    public async Task The_first_sign_in_asks_for_a_new_password_before_any_page_and_the_one_time_password_then_stops_working()
    {
        var op = await world.NewOperatorAsync(OperatorRoles.Support);
        using var c = world.Client();
        // Both factors are right, but the session leads only to the password page until a new
        // password is set.
        var r = await c.PostAsync("/signin", await c.TokenAsync("/signin"), ("name", op.Name), ("password", op.Password), ("code", world.NextCode(op)));
        Assert.Equal("/password", r.Location);
        Assert.Equal("/password", (await c.GetAsync("/players")).Location);
        // A refused password leaves the session as it was, so the next post can still complete the
        // change.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync("/password", await c.TokenAsync("/password"), ("password", "short"), ("again", "short"))).Status);
        Assert.StartsWith("/?msg=", (await c.PostAsync("/password", await c.TokenAsync("/password"), ("password", "a long new password 1"), ("again", "a long new password 1"))).Location);
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/players")).Status);

        // Uses a fresh code, so the old password is the only thing that can make this fail.
        Assert.Equal(OperatorAccounts.SignInResult.Wrong, (await world.Accounts().SignInAsync(op.Name, op.Password, world.NextCode(op))).Result);
        Assert.Equal(OperatorAccounts.SignInResult.Ok, (await world.Accounts().SignInAsync(op.Name, "a long new password 1", world.NextCode(op))).Result);
    }

    [Fact]
    public async Task The_session_cookie_is_http_only_and_strict_and_ends_after_thirty_idle_minutes()
    {
        var op = await world.NewOperatorAsync(OperatorRoles.Support);
        // Replaces the one-time password beforehand; otherwise the home page would redirect to the
        // password page and not count as a page below.
        await world.Accounts().ChangePasswordAsync((await world.Accounts().ListAsync()).Single(o => o.Name == op.Name).Id, "a long new password 1");
        // Cookies and redirects are handled by hand, so the test can read the raw Set-Cookie and
        // Location headers.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = world.Console };
        using var form = await http.GetAsync("/signin");
        // Keeps only the name=value pair, since attributes are not sent back in a Cookie header.
        var formCookie = form.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        // The hidden field's token is posted together with the cookie from the same response.
        var token = System.Text.RegularExpressions.Regex.Match(await form.Content.ReadAsStringAsync(), "name=\"__form\" value=\"([^\"]+)\"").Groups[1].Value;
        using var post = new HttpRequestMessage(HttpMethod.Post, "/signin")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = op.Name, ["password"] = "a long new password 1", ["code"] = world.NextCode(op), ["__form"] = token,
            }),
        };
        post.Headers.Add("Cookie", formCookie);
        using var signedIn = await http.SendAsync(post);
        var set = signedIn.Headers.GetValues("Set-Cookie").Single(v => v.StartsWith(ConsoleApp.CookieName + "=", StringComparison.Ordinal));
        var attributes = set.Split(';').Skip(1).Select(a => a.Trim().ToLowerInvariant()).ToList();
        Assert.Contains("httponly", attributes);
        Assert.Contains("samesite=strict", attributes);
        // Without expires or max-age the browser keeps the cookie only for its own session, so the
        // idle limit has to be enforced by the server.
        Assert.DoesNotContain(attributes, a => a.StartsWith("expires", StringComparison.Ordinal) || a.StartsWith("max-age", StringComparison.Ordinal));

        // Requests the home page with the session cookie and returns "page" on success or else the
        // redirect target.
        async Task<string> Home()
        {
            using var get = new HttpRequestMessage(HttpMethod.Get, "/");
            get.Headers.Add("Cookie", set.Split(';')[0]);
            using var res = await http.SendAsync(get);
            return res.StatusCode == HttpStatusCode.OK ? "page" : res.Headers.Location!.ToString();
        }
        Assert.Equal("page", await Home());
        world.Service.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal("page", await Home());
        // The last page view was 31 minutes ago by now, past the thirty allowed.
        world.Service.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal("/signin", await Home());
    }

    [Fact]
    public async Task Roles_decide_every_page_and_action()
    {
        var support = await world.NewOperatorAsync(OperatorRoles.Support);
        var finance = await world.NewOperatorAsync(OperatorRoles.Finance);
        using var s = world.Client();
        using var f = world.Client();
        await s.SignInAsync(world, support);
        await f.SignInAsync(world, finance);
        var p = await world.Service.NewPlayerAsync();
        var id = await world.Service.AccountIdAsync(p);

        // Each row is a client, a path and the expected status. Both roles appear with allowed and
        // forbidden pages, and the message names path and role because a bare status mismatch
        // would not tell which row failed.
        foreach (var (client, path, status) in new[]
                 {
                     (s, "/kyc", HttpStatusCode.Forbidden), (s, "/payouts", HttpStatusCode.Forbidden), (s, "/audit", HttpStatusCode.Forbidden),
                     (s, "/operators", HttpStatusCode.Forbidden), (s, "/matches", HttpStatusCode.OK), (s, "/reports", HttpStatusCode.OK),
                     (f, "/kyc", HttpStatusCode.OK), (f, "/payouts", HttpStatusCode.OK), (f, "/matches", HttpStatusCode.Forbidden),
                     (f, "/reports", HttpStatusCode.Forbidden), (f, "/audit", HttpStatusCode.Forbidden), (f, $"/players/{id}", HttpStatusCode.OK),
                 })
            Assert.True(status == (await client.GetAsync(path)).Status, path + " for " + (client == s ? "support" : "finance"));

        // The token is genuine, so Forbidden comes from the role; a bad token would give
        // BadRequest.
        var token = await s.TokenAsync("/");
        Assert.Equal(HttpStatusCode.Forbidden, (await s.PostAsync($"/players/{id}/correct", token, ("currency", "Cash"), ("amount", "500"), ("reason", "x"), ("form", Guid.NewGuid().ToString("N")))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await f.PostAsync($"/players/{id}/suspend", await f.TokenAsync("/"), ("reason", "x"))).Status);
        // A new player has no cash, so 0 shows that the refused 500 was not credited.
        Assert.Equal(0, await world.CashAsync(id));
        Assert.Empty(await world.AuditAsync(id));
    }

    [Fact]
    public async Task Posts_without_the_form_token_or_without_a_session_do_nothing()
    {
        var support = await world.NewOperatorAsync(OperatorRoles.Support);
        using var c = world.Client();
        await c.SignInAsync(world, support);
        var p = await world.Service.NewPlayerAsync();
        var id = await world.Service.AccountIdAsync(p);

        // The operator is signed in and may suspend players, so the missing token alone causes
        // this refusal.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync($"/players/{id}/suspend", null, ("reason", "no token"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync($"/players/{id}/suspend", "forged-token", ("reason", "bad token"))).Status);
        using var stranger = world.Client();
        // The reverse case: a genuine token from the sign-in page but no session, answered by a
        // redirect to sign-in.
        Assert.Equal("/signin", (await stranger.PostAsync($"/players/{id}/suspend", await stranger.TokenAsync("/signin"), ("reason", "no session"))).Location);
        // The player can still sign in, so none of the three posts suspended the account.
        Assert.Null(await world.SignInErrorAsync(p));
        Assert.Empty(await world.AuditAsync(id));
    }

    [Fact]
    public async Task Pages_are_sent_with_headers_that_keep_them_out_of_frames_caches_and_foreign_scripts()
    {
        // The sign-in page is fetched without a session, so the headers must already be there
        // before anyone signs in.
        using var http = new HttpClient { BaseAddress = world.Console };
        using var res = await http.GetAsync("/signin");
        Assert.Contains("default-src 'none'", res.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("DENY", res.Headers.GetValues("X-Frame-Options").Single());
        // A missing Cache-Control header gives null here, which also fails the assertion.
        Assert.True(res.Headers.CacheControl?.NoStore);
        // This cookie belongs to the form token and is issued before sign-in, so its attributes
        // are checked apart from those of the session cookie.
        var cookie = res.Headers.GetValues("Set-Cookie").Single(v => v.StartsWith("vornek_operator_form=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
    }
}
