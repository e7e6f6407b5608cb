/*
 * Exercises sign-in against the running test service: accounts and device secrets, phone codes,
 * and proofs made by signing a nonce. A phone code or a signed nonce yields a proof, and that
 * proof is then spent on registering or on adding a device secret. The classes share one service
 * through the collection fixture, along with its clock and limits, so a test that changes those
 * puts them back in a finally block. Names and numbers are newly made where a test needs an
 * account of its own.
 */
using System.Security.Cryptography;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class AuthenticationTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>
    /// Takes a call already under way and returns the error code it ends with. A call that
    /// succeeds, or fails with another exception type, fails the test here.
    /// </summary>
    private static async Task<ErrorCode> FailureOf(Task call)
    {
        var ex = await Assert.ThrowsAsync<ServiceException>(() => call);
        return ex.Error.Code;
    }

    /// <summary>
    /// Sends no proof and no secret, so even an existing account ends in an error; the code alone
    /// tells the two cases apart.
    /// </summary>
    private Task<Client> Check(string name) =>
        S.AuthAsync(new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = name });

    [Fact]
    public async Task Existence_check_answers_access_denied_only_once_the_account_exists()
    {
        var number = TestService.NewNumber();
        Assert.Equal(ErrorCode.UnknownUser, await FailureOf(Check(number)));
        await S.AuthAsync(TestService.Args(number, await S.PhoneProofAsync(number), register: true));
        Assert.Equal(ErrorCode.AccessDenied, await FailureOf(Check(number)));
    }

    [Fact]
    public async Task Registration_needs_a_fresh_proof_of_the_same_name_used_once()
    {
        var number = TestService.NewNumber();
        // Sending no proof gives ProofRequired, while a proof that is present but wrong gives
        // ProofInvalid below.
        Assert.Equal(ErrorCode.ProofRequired, await FailureOf(S.AuthAsync(TestService.Args(number, register: true))));

        var other = TestService.NewNumber();
        var proofOfOther = await S.PhoneProofAsync(other);
        Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(S.AuthAsync(TestService.Args(number, proofOfOther, register: true))));
        // The altered proof is refused with the same code as one made for another number.
        Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(S.AuthAsync(TestService.Args(number, proofOfOther + "x", register: true))));

        var proof = await S.PhoneProofAsync(number);
        var client = await S.AuthAsync(TestService.Args(number, proof, register: true));
        // The user id must not carry the phone number it was registered with.
        Assert.StartsWith("n", client.ConnectUserId);
        Assert.DoesNotContain(number, client.ConnectUserId);

        // the same proof again, now to log in: spent
        Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(S.AuthAsync(TestService.Args(number, proof))));
    }

    [Fact]
    public async Task Racing_registrations_of_one_name_make_one_account_and_the_others_hear_it_exists()
    {
        var number = TestService.NewNumber();
        var proofs = new List<string>();
        // Each racer gets its own unspent proof. With one shared proof the losers could fail with
        // ProofInvalid, and the test would no longer show how a taken name is answered.
        for (var i = 0; i < 3; i++) proofs.Add(await S.PhoneProofAsync(number));
        var others = new List<Task<Client>>();
        for (var i = 0; i < 6; i++)
        {
            var n = TestService.NewNumber();
            // The registration is started but not awaited, so these six can still be running when
            // the three rivals start.
            others.Add(S.AuthAsync(TestService.Args(n, await S.PhoneProofAsync(n), register: true)));
        }
        var racing = proofs.Select(p => S.AuthAsync(TestService.Args(number, p, register: true))).ToList();
        var outcomes = await Task.WhenAll(racing.Select(async t =>
        {
            // UnknownError is used here as the mark for success, which lets one list of codes hold
            // winners and losers: one UnknownError and two AccessDenied are expected from three
            // calls.
            try { await t; return ErrorCode.UnknownError; }
            catch (ServiceException e) { return e.Error.Code; }
        }));
        Assert.Equal(1, outcomes.Count(o => o == ErrorCode.UnknownError));
        Assert.Equal(2, outcomes.Count(o => o == ErrorCode.AccessDenied));
        await Task.WhenAll(others); // registrations written in the same batch are not lost
        await using var db = S.Db.Create();
        Assert.Equal(1, db.Accounts.Count(a => a.UserName == number));
        // Two wallets belong to the one account, so neither the winner nor the losers may leave
        // extra ones behind.
        Assert.Equal(2, db.Wallets.Count(w => w.AccountId == db.Accounts.Single(a => a.UserName == number).Id));
    }

    [Fact]
    public async Task A_proof_expires_after_its_lifetime()
    {
        var number = TestService.NewNumber();
        var proof = await S.PhoneProofAsync(number);
        // Six minutes is past the proof's lifetime. The clock belongs to the shared service, so
        // the finally block moves it back by the same amount even when the assertion fails.
        S.Clock.Advance(TimeSpan.FromMinutes(6));
        try
        {
            Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(S.AuthAsync(TestService.Args(number, proof, register: true))));
        }
        finally
        {
            S.Clock.Advance(TimeSpan.FromMinutes(-6));
        }
    }

    [Fact]
    public async Task Login_takes_a_fresh_proof_or_a_device_secret_that_a_proven_login_registered()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        // the derived password alone, as anyone who knows the number could send it
        Assert.Equal(ErrorCode.InvalidPassword, await FailureOf(S.AuthAsync(TestService.Args(p.UserName))));
        // A well-formed but unregistered secret is answered just like a missing one.
        Assert.Equal(ErrorCode.InvalidPassword, await FailureOf(S.AuthAsync(TestService.Args(p.UserName, secret: "guessed-secret-0123456789"))));
        await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));

        // a second device proves the number and registers its own secret
        var second = "second-device-" + Guid.NewGuid().ToString("N");
        await S.AuthAsync(TestService.Args(p.UserName, await S.PhoneProofAsync(p.UserName), second));
        await S.AuthAsync(TestService.Args(p.UserName, secret: second));
        // Registering the second secret must not replace the first; both devices keep working.
        await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));

        // A secret that is valid for one account does not help under a name that has none: the
        // answer is UnknownUser.
        Assert.Equal(ErrorCode.UnknownUser, await FailureOf(S.AuthAsync(TestService.Args(TestService.NewNumber(), secret: p.Secret))));
    }

    [Fact]
    public async Task Device_secrets_are_stored_only_as_salted_hashes()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        await using var db = S.Db.Create();
        var id = db.Accounts.Single(a => a.UserName == p.UserName).Id;
        var rows = db.DeviceSecrets.Where(d => d.AccountId == id).ToList();
        // The player has used one device, so exactly one row is expected for the account.
        var row = Assert.Single(rows);
        Assert.Equal(16, row.Salt.Length);
        Assert.DoesNotContain(System.Text.Encoding.UTF8.GetBytes(p.Secret), new[] { row.Hash });
        // A plain SHA-256 of the secret would be equal here, so the stored hash has to depend on
        // more than the secret's own bytes.
        Assert.NotEqual(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(p.Secret)), row.Hash);
    }

    /// <summary>
    /// Each row has one wrong value. The arguments carry neither proof nor secret, so these codes
    /// also show that the game, the connection and the form of the name are judged before missing
    /// credentials are.
    /// </summary>
    [Theory]
    [InlineData("other-game", "simpleuser", "9000000001", ErrorCode.UnknownGame)]
    [InlineData(TestService.GameId, "someuser", "9000000001", ErrorCode.UnknownConnection)]
    [InlineData(TestService.GameId, "simpleuser", "", ErrorCode.InvalidArguments)]
    [InlineData(TestService.GameId, "simpleuser", "has space", ErrorCode.InvalidArguments)]
    public async Task Authentication_refuses_unknown_games_connections_and_bad_names(string game, string connection, string name, ErrorCode expected)
    {
        var call = GameService.AuthenticateAsync(S.Endpoint, game, connection, TestService.Args(name));
        Assert.Equal(expected, await FailureOf(call));
    }

    [Fact]
    public async Task Logout_ends_the_client_handle()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        var client = await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));
        // Opening and closing a room first shows that the handle works before the logout.
        await using (await new Player(S, p.UserName, p.Secret, client).OpenAsync("LobbyRoom")) { }
        // The token is kept so that the service itself can be asked about it after the logout.
        var token = client.Token;
        client.Logout();
        // the handle is refused by the service too, not only by this client object
        var stale = new Player(S, p.UserName, p.Secret, await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret)));
        var accounts = S.Services.GetRequiredService<Accounts.AccountService>();
        // Logout returns nothing to await, so the test polls until the token no longer resolves,
        // for at most 50 waits of 20 ms, about one second. The assertion after the loop decides.
        for (var i = 0; i < 50 && await accounts.ResolveAsync(token) != null; i++) await Task.Delay(20);
        Assert.Null(await accounts.ResolveAsync(token));
        // The second login of the same account must outlive the first one's logout: a logout ends
        // one handle, not the account's others.
        Assert.NotNull(await accounts.ResolveAsync(stale.Client.Token));
    }
}

[Collection(ServiceTests.Name)]
public sealed class PhoneCodeTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    private static async Task<ErrorCode> FailureOf(Task call) => (await Assert.ThrowsAsync<ServiceException>(() => call)).Error.Code;

    /// <summary>
    /// The rows are nine digits, eleven digits, another country code, letters among the digits, and
    /// a country code without its plus sign.
    /// </summary>
    [Theory]
    [InlineData("+91", "987654321")]
    [InlineData("+91", "98765432101")]
    [InlineData("+1", "9876543210")]
    [InlineData("+91", "98765abcde")]
    [InlineData("91", "9876543210")]
    public async Task Only_ten_digit_numbers_under_plus_91_get_codes(string country, string number) =>
        Assert.Equal(ErrorCode.InvalidArguments, await FailureOf(IdentityClient.RequestPhoneCodeAsync(S.Endpoint, country, number)));

    [Fact]
    public async Task A_code_is_six_digits_and_allows_five_tries_from_one_address_range()
    {
        var number = TestService.NewNumber();
        await IdentityClient.RequestPhoneCodeAsync(S.Endpoint, "+91", number);
        // The test reads the code from the service's record of sent codes, which is keyed by
        // country code and number together.
        var code = S.Codes.Last("+91" + number);
        Assert.Matches("^[0-9]{6}$", code);
        // Picks a guess that cannot be right by chance: if the code is 000000, the guess becomes
        // 111111.
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.Equal(ErrorCode.AccessDenied, await FailureOf(IdentityClient.VerifyPhoneCodeAsync(S.Endpoint, "+91", number, wrong)));
        // The sixth try carries the right code and is still refused, so the limit holds whatever
        // is sent after five wrong tries.
        Assert.Equal(ErrorCode.RateLimited, await FailureOf(IdentityClient.VerifyPhoneCodeAsync(S.Endpoint, "+91", number, code)));
    }

    [Fact]
    public async Task A_code_expires_after_five_minutes_and_is_good_once()
    {
        var number = TestService.NewNumber();
        await IdentityClient.RequestPhoneCodeAsync(S.Endpoint, "+91", number);
        var code = S.Codes.Last("+91" + number);
        // 5.1 minutes is just past the five-minute life. The shared clock goes back in the finally
        // block, before the second code is requested.
        S.Clock.Advance(TimeSpan.FromMinutes(5.1));
        try
        {
            Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(IdentityClient.VerifyPhoneCodeAsync(S.Endpoint, "+91", number, code)));
        }
        finally
        {
            S.Clock.Advance(TimeSpan.FromMinutes(-5.1));
        }

        await IdentityClient.RequestPhoneCodeAsync(S.Endpoint, "+91", number);
        code = S.Codes.Last("+91" + number);
        var proof = await IdentityClient.VerifyPhoneCodeAsync(S.Endpoint, "+91", number, code);
        // The proof names the number without its country code, the same form that registration
        // takes as the user name.
        Assert.Equal(number, proof.Subject);
        Assert.Equal(ErrorCode.ProofInvalid, await FailureOf(IdentityClient.VerifyPhoneCodeAsync(S.Endpoint, "+91", number, code)));
    }

    [Fact]
    public async Task Codes_are_limited_per_address_range_not_per_exact_address()
    {
        var limits = S.Services.GetRequiredService<ServiceSettings>().Limits;
        var before = limits.CodesPerAddressPerHour;
        // This changes the settings object the running service uses, so the old value has to be
        // restored for later tests.
        limits.CodesPerAddressPerHour = 3;
        try
        {
            // Each request names a new number, so the 429 cannot come from asking repeatedly for
            // one number.
            async Task<int> Send(string from) => (await S.PostAsync(TestService.HttpFrom(from), Routes.PhoneSend,
                $"{{\"countryCode\":\"+91\",\"number\":\"{TestService.NewNumber()}\"}}")).Status;
            Assert.Equal(200, await Send("127.0.30.1"));
            Assert.Equal(200, await Send("127.0.30.2"));
            Assert.Equal(200, await Send("127.0.30.3"));
            Assert.Equal(429, await Send("127.0.30.4"));
            Assert.Equal(200, await Send("127.0.31.1"));
        }
        finally
        {
            limits.CodesPerAddressPerHour = before;
        }
    }
}

[Collection(ServiceTests.Name)]
public sealed class DeviceProofTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>
    /// The user id is "pg" and 32 lowercase hex digits. The key object and the service must arrive
    /// at the same id, as the client then registers under it.
    /// </summary>
    [Fact]
    public async Task A_signed_nonce_proves_the_user_id_of_the_public_key_and_registers_with_it()
    {
        using var key = DeviceKeyPair.Create();
        var proof = await IdentityClient.SignInWithDeviceKeyAsync(S.Endpoint, key);
        Assert.Equal(key.UserId, proof.Subject);
        Assert.Matches("^pg[0-9a-f]{32}$", proof.Subject);
        await S.AuthAsync(TestService.Args(key.UserId, proof.Proof, "device-secret-0123456789", register: true));
    }

    [Fact]
    public async Task A_wrong_signature_or_a_reused_nonce_proves_nothing()
    {
        using var key = DeviceKeyPair.Create();
        using var other = DeviceKeyPair.Create();
        // The requests are posted by hand because the client's sign-in call takes a single key
        // pair and leaves no way to mix keys or repeat a nonce.
        var http = new HttpClient();
        async Task<(int Status, string Body)> Verify(DeviceVerifyRequest r)
        {
            var res = await http.PostAsync(new Uri(S.Endpoint.BaseUri, Routes.DeviceVerify),
                new StringContent(System.Text.Json.JsonSerializer.Serialize(r, ProtocolJson.Default.DeviceVerifyRequest)));
            return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
        }
        async Task<string> Nonce()
        {
            var res = await http.PostAsync(new Uri(S.Endpoint.BaseUri, Routes.DeviceNonce), new StringContent("{}"));
            return System.Text.Json.JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), ProtocolJson.Default.DeviceNonceResponse)!.Nonce;
        }

        var n1 = await Nonce();
        // The nonce is fresh and the public key is genuine; only the signature comes from the
        // other key.
        var signedByOther = await Verify(new DeviceVerifyRequest(key.PublicKey, n1, other.Sign(n1)));
        Assert.Equal(403, signedByOther.Status);
        Assert.Contains("AccessDenied", signedByOther.Body);

        var n2 = await Nonce();
        Assert.Equal(200, (await Verify(new DeviceVerifyRequest(key.PublicKey, n2, key.Sign(n2)))).Status);
        // The identical request now fails because the successful one before it spent the nonce.
        Assert.Contains("ProofInvalid", (await Verify(new DeviceVerifyRequest(key.PublicKey, n2, key.Sign(n2)))).Body);

        // Another fresh nonce makes sure the refusal is about the unusable public key and not
        // about a spent nonce.
        var n3 = await Nonce();
        Assert.Contains("InvalidArguments", (await Verify(new DeviceVerifyRequest("bm90IGEga2V5", n3, key.Sign(n3)))).Body);
    }
}
