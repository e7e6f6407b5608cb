/*
 * Signs players in and keeps their sessions. AuthenticateAsync checks the form of a request, then
 * answers an existence check itself or hands over to RegisterAsync or LoginAsync; both end in a
 * new session whose token goes back to the caller while the database keeps its hash. ResolveAsync
 * and LogoutAsync later find that row by hashing the token again. Expected refusals come back as a
 * failed Outcome, not as an exception. Slow secret hashing is done before a write transaction
 * begins, and room connections are closed after the session change is stored.
 */
using System.Security.Cryptography;
using System.Text;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Ludo.Service.Limits;
using Ludo.Service.Rooms;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Accounts;

/// <summary>
/// Authentication with the connection id "simpleuser": existence check, registration and login.
/// The password in the argument map is derived from the user name alone, so it proves nothing:
/// registration needs a fresh identity proof, and login needs a fresh proof or a device secret that an
/// earlier proven login registered.
/// Wrong device secrets cost a growing wait per account and per address range, checked before the slow hash;
/// existence checks are limited per address range. A login or a log-out closes the account's room connections.
/// </summary>
public sealed class AccountService(ILudoDb dbs, RegistrationWriter registrations, ServiceSettings settings, ServiceKeys keys, ServiceClock time,
    ServiceLimits limits, RoomConnections connections, ILogger<AccountService> log)
{
    public const string ConnectionId = "simpleuser";

    /// <summary>
    /// The only place the plain token appears after it is made. It shares its name with the stored
    /// row, which is why the row type is written Data.Session here.
    /// </summary>
    public sealed record Session(string Token, long AccountId, string NetId);

    public async Task<Outcome<Session>> AuthenticateAsync(AuthRequest? req, string addressPrefix = "", CancellationToken ct = default)
    {
        if (req == null || req.Args == null) return Outcome<Session>.Fail(ErrorCode.InvalidArguments, "The sign-in request could not be read.");
        if (!settings.GameIds.Contains(req.GameId ?? "", StringComparer.Ordinal))
            return Outcome<Session>.Fail(ErrorCode.UnknownGame, "This game is not served here.");
        if (req.ConnectionId != ConnectionId)
            return Outcome<Session>.Fail(ErrorCode.UnknownConnection, "Unknown connection id.");
        var args = req.Args;
        var userName = args.GetValueOrDefault(AuthArgs.UserName);
        // A null name fails here too, which is what permits userName! in the calls further down.
        if (!UserNames.IsValid(userName)) return Outcome<Session>.Fail(ErrorCode.InvalidArguments, "The user name is not valid.");

        // The flag must be exactly "true". A check wins over a register flag in the same request
        // and needs no password.
        if (args.GetValueOrDefault(AuthArgs.CheckUserName) == "true")
        {
            // This limiter is asked first, so a range refused here takes nothing from the second
            // one. Exempt ranges draw on neither.
            if (!limits.IsExempt(addressPrefix) && !limits.ChecksByAddress.TryTake(addressPrefix))
                return Outcome<Session>.Fail(ErrorCode.RateLimited, "Too many requests from your network; wait a moment and try again.");
            if (!limits.IsExempt(addressPrefix) && !limits.Checks.TryTake(addressPrefix))
                return Outcome<Session>.Fail(ErrorCode.RateLimited, "Too many requests just now; wait a moment and try again.");
            await using var db = dbs.Create();
            var exists = await db.Accounts.AnyAsync(a => a.UserName == userName, ct);
            // Both answers are failures, so a caller must read the error code, not Ok:
            // AccessDenied means the name is taken, UnknownUser that it is free.
            return exists
                ? Outcome<Session>.Fail(ErrorCode.AccessDenied, "An account with this name exists.")
                : Outcome<Session>.Fail(ErrorCode.UnknownUser, "There is no account with this name.");
        }
        if (string.IsNullOrEmpty(args.GetValueOrDefault(AuthArgs.Password)))
            return Outcome<Session>.Fail(ErrorCode.InvalidArguments, "A password is needed.");
        var secret = args.GetValueOrDefault(AuthArgs.DeviceSecret);
        // No secret at all is allowed and stays null; one that is sent must have 16 to 256
        // characters, so an empty one is refused here.
        if (secret != null && (secret.Length < 16 || secret.Length > 256))
            return Outcome<Session>.Fail(ErrorCode.InvalidArguments, "The device secret is not valid.");
        var proof = args.GetValueOrDefault(AuthArgs.Proof);

        return args.GetValueOrDefault(AuthArgs.Register) == "true"
            ? await RegisterAsync(userName!, proof, secret, ct)
            : await LoginAsync(userName!, proof, secret, addressPrefix, ct);
    }

    /// <summary>
    /// Prepares every row in memory, hands them over in one write, and queries only when that write
    /// reports false.
    /// </summary>
    private async Task<Outcome<Session>> RegisterAsync(string userName, string? proof, string? secret, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(proof))
            return Outcome<Session>.Fail(ErrorCode.ProofRequired, "Verify your number or device before creating an account.");
        var now = Now;
        // The proof must name this very user, so one issued for another name fails. Its id must
        // not be empty because it becomes the key of the spent row.
        if (!SignedToken.TryRead(keys.ProofKey, proof, ProofKinds.Identity, now, out var claims) || claims.Subject != userName || claims.Id.Length == 0)
            return Outcome<Session>.Fail(ErrorCode.ProofInvalid, "The verification has expired or does not match; verify again.");
        var hashed = secret == null ? null : HashSecret(secret, now); // slow: before the write turn, not inside it

        // The id is drawn here instead of by the database, so that the wallet, secret and session
        // rows can refer to it before anything is saved.
        var account = new Account { Id = Account.NewId(), UserName = userName, NetId = NewNetId(), CreatedTicks = now };
        var rows = new List<object>
        {
            Spent(claims),
            new Wallet { AccountId = account.Id, Currency = (int)Currency.Coin },
            new Wallet { AccountId = account.Id, Currency = (int)Currency.Cash },
        };
        // Without a secret the account is still created, but its next login needs a new proof.
        if (hashed != null)
        {
            hashed.AccountId = account.Id;
            rows.Add(hashed);
        }
        // The token exists before the write but is returned only if the write succeeds.
        var (sessionRow, session) = NewSession(account, now);
        rows.Add(sessionRow);
        if (await registrations.WriteAsync(new RegistrationWriter.Rows(account, rows), ct))
        {
            AccountLog.Registered(log, account.Id);
            return Outcome<Session>.Success(session);
        }
        // Looks up the name to choose the message. Repeating a registration that succeeded
        // therefore reports the existing account, not the used proof.
        await using var db = dbs.Create();
        return await db.Accounts.AnyAsync(a => a.UserName == userName, ct)
            ? Outcome<Session>.Fail(ErrorCode.AccessDenied, "An account with this name exists.")
            : Outcome<Session>.Fail(ErrorCode.ProofInvalid, "This verification was used already; verify again.");
    }

    /// <summary>
    /// A proof takes precedence: a secret sent along with it is registered for the device, not
    /// checked. Only without a proof is the secret compared with the stored ones.
    /// </summary>
    private async Task<Outcome<Session>> LoginAsync(string userName, string? proof, string? secret, string addressPrefix, CancellationToken ct)
    {
        var now = Now;
        // checked before anything is read: a flood of wrong secrets costs no database read and no hash
        // The wait falls on the failing source (account and range): a stranger's wrong secrets never hold back the owner's device.
        var bySecret = string.IsNullOrEmpty(proof) && secret != null;
        // The longer wait counts: 5 seconds for the account and 20 for the range give 20. A login
        // with a proof skips both.
        var wait = bySecret
            ? Max(limits.FailedLoginsByAccount.Wait(ServiceLimits.AccountFrom(userName, addressPrefix)), limits.FailedLoginsByAddress.Wait(addressPrefix))
            : TimeSpan.Zero;
        if (wait > TimeSpan.Zero)
            return Outcome<Session>.Fail(ErrorCode.RateLimited, "Too many failed sign-ins; try again " + ServiceLimits.In(wait) + ".");
        // A range that has failed lately shares a budget of secret checks (each a slow hash) with every other such range.
        if (bySecret && !limits.IsExempt(addressPrefix) && limits.FailedLoginsByAddress.HasFailed(addressPrefix) && !limits.FailedLoginChecks.TryTake(addressPrefix))
            return Outcome<Session>.Fail(ErrorCode.RateLimited, "Too many failed sign-ins just now; try again in a moment.");
        await using var db = dbs.Create();
        var account = await db.Accounts.AsNoTracking().SingleOrDefaultAsync(a => a.UserName == userName, ct);
        if (account == null) return Outcome<Session>.Fail(ErrorCode.UnknownUser, "There is no account with this name.");
        // an operator's suspension: refused before any proof or secret is looked at, until it is lifted
        if (await db.Suspensions.AnyAsync(x => x.AccountId == account.Id, ct))
            return Outcome<Session>.Fail(ErrorCode.AccessDenied, Operator.PlayerDesk.SuspendedText);

        if (!string.IsNullOrEmpty(proof))
        {
            if (!SignedToken.TryRead(keys.ProofKey, proof, ProofKinds.Identity, now, out var claims) || claims.Subject != userName || claims.Id.Length == 0)
                return Outcome<Session>.Fail(ErrorCode.ProofInvalid, "The verification has expired or does not match; verify again.");
            var hashed = secret == null ? null : HashSecret(secret, now);
            // Leaving this block without a commit rolls the transaction back and, on SQLite,
            // passes the write turn on.
            await using var tx = await dbs.WriteAsync(db, ct);
            db.SpentTokens.Add(Spent(claims));
            try
            {
                // Saved alone first, so a duplicate key here can only mean a spent proof. It stays
                // provisional until the commit below, so a later failure leaves the proof unspent.
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
            {
                return Outcome<Session>.Fail(ErrorCode.ProofInvalid, "This verification was used already; verify again.");
            }
            if (hashed != null)
            {
                // Runs before the new secret is added, so the query sees only the older ones. A
                // login without a secret leaves them all in place.
                await DropOldSecretsAsync(db, account.Id, ct);
                hashed.AccountId = account.Id;
                db.DeviceSecrets.Add(hashed);
            }
            var s = AddSession(db, account, now);
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            AccountLog.SignedIn(log, account.Id, "a verification");
            // After the commit, so a failed write disconnects nobody.
            connections.CloseAccount(account.Id);
            return Outcome<Session>.Success(s);
        }

        if (secret == null)
            return Outcome<Session>.Fail(ErrorCode.InvalidPassword, "This device is not signed in; verify your number or device.");
        // Each secret has its own salt, so there is no lookup by hash: rows are tried in turn
        // until one matches. Each is verified with its own iteration count, so changing the
        // setting leaves older secrets usable.
        var stored = await db.DeviceSecrets.AsNoTracking().Where(d => d.AccountId == account.Id).ToListAsync(ct);
        if (!stored.Any(d => SecretHasher.Verify(secret, d.Salt, d.Hash, d.Iterations)))
        {
            AccountLog.DeviceSecretRefused(log, account.Id);
            // These two records feed the waits checked at the start of the next login by secret.
            limits.FailedLoginsByAccount.Fail(ServiceLimits.AccountFrom(userName, addressPrefix));
            limits.FailedLoginsByAddress.Fail(addressPrefix);
            return Outcome<Session>.Fail(ErrorCode.InvalidPassword, "This device is not signed in; verify your number or device.");
        }
        // Only the account's count is cleared; the range keeps its failures, which may concern
        // other accounts.
        limits.FailedLoginsByAccount.Reset(ServiceLimits.AccountFrom(userName, addressPrefix));
        await using (var tx = await dbs.WriteAsync(db, ct))
        {
            var session = AddSession(db, account, now);
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            AccountLog.SignedIn(log, account.Id, "a device secret");
            connections.CloseAccount(account.Id);
            return Outcome<Session>.Success(session);
        }
    }

    /// <summary>The account a client handle belongs to, while it is valid.</summary>
    public async Task<long?> ResolveAsync(string? token, CancellationToken ct = default)
    {
        // Tokens made here have 43 characters; the limit avoids hashing and querying for oversized
        // input.
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var hash = HashToken(token);
        var now = Now;
        await using var db = dbs.Create();
        // A session expiring exactly now is already invalid. The cast to long? makes a missing row
        // give null instead of 0.
        var s = await db.Sessions.AsNoTracking().Where(x => x.TokenHash == hash && x.ExpiresTicks > now)
            .Select(x => (long?)x.AccountId).SingleOrDefaultAsync(ct);
        return s;
    }

    /// <summary>Ends the session of <paramref name="token"/> and closes its account's room connections.</summary>
    public async Task LogoutAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return;
        var hash = HashToken(token);
        await using var db = dbs.Create();
        // Expiry is not tested, so an expired row can still be logged out. The account id is read
        // first because the delete removes it.
        var accountId = await db.Sessions.Where(x => x.TokenHash == hash).Select(x => (long?)x.AccountId).SingleOrDefaultAsync(ct);
        if (accountId == null) return;
        // Takes effect at once, without SaveChanges. Other sessions of the account keep their
        // rows.
        await db.Sessions.Where(x => x.TokenHash == hash).ExecuteDeleteAsync(ct);
        AccountLog.SignedOut(log, accountId.Value);
        connections.CloseAccount(accountId.Value);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The row that marks a proof as spent: a second use of the proof breaks its key.</summary>
    private static SpentToken Spent(SignedToken.Claims claims) => new() { Id = "p:" + claims.Id, ExpiresTicks = claims.ExpiresTicks };

    /// <summary>
    /// AccountId is left unset; the caller must fill it in before storing the row.
    /// </summary>
    private DeviceSecret HashSecret(string secret, long now)
    {
        var iterations = settings.Accounts.SecretHashIterations;
        var (salt, hash) = SecretHasher.Hash(secret, iterations);
        return new DeviceSecret { Salt = salt, Hash = hash, Iterations = iterations, CreatedTicks = now };
    }

    private async Task DropOldSecretsAsync(LudoDbContext db, long accountId, CancellationToken ct)
    {
        // With a maximum of 3, the newest 2 stay and the new one makes 3. A maximum of 0 counts as
        // 1, so all older secrets go.
        var keep = Math.Max(1, settings.Accounts.MaxDevicesPerAccount) - 1; // the one being added counts too
        var old = await db.DeviceSecrets.Where(d => d.AccountId == accountId).OrderByDescending(d => d.CreatedTicks).ThenByDescending(d => d.Id)
            .Skip(keep).Select(d => d.Id).ToListAsync(ct);
        if (old.Count > 0) await db.DeviceSecrets.Where(d => old.Contains(d.Id)).ExecuteDeleteAsync(ct);
    }

    /// <summary>
    /// Only queues the row: the caller must save and commit before giving the session out.
    /// </summary>
    private Session AddSession(LudoDbContext db, Account account, long now)
    {
        var (row, session) = NewSession(account, now);
        db.Sessions.Add(row);
        return session;
    }

    /// <summary>
    /// Touches no database, so registration can pass the row on with its others. The lifetime is at
    /// least one hour, even if the setting is 0, and use does not extend it.
    /// </summary>
    private (Data.Session Row, Session Session) NewSession(Account account, long now)
    {
        // 32 random bytes give 44 Base64 characters, 43 without the padding; the replacements make
        // them fit for URLs.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var row = new Data.Session
        {
            TokenHash = HashToken(token),
            AccountId = account.Id,
            ExpiresTicks = now + TimeSpan.FromHours(Math.Max(1, settings.Accounts.SessionHours)).Ticks,
        };
        return (row, new Session(token, account.Id, account.NetId));
    }

    /// <summary>
    /// Unsalted, unlike device secrets, because the same token must give the same hash to find its
    /// row. Changing this would orphan every stored session.
    /// </summary>
    private static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Random and not derived from the user name, since other players see it: "n" and 20 hex
    /// digits.
    /// </summary>
    private static string NewNetId() => "n" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));

    private long Now => time.UtcNow.Ticks;
}
