using System.Security.Cryptography;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator;

/// <summary>
/// Operators and their sign-in: password (the standard PBKDF2 hasher) and TOTP code together; a wrong one
/// counts a failure, and after <see cref="OperatorSettings.FailuresBeforeLock"/> the operator is locked.
/// </summary>
public sealed class OperatorAccounts(ILudoDb dbs, ServiceClock clock, OperatorSettings settings, ServiceKeys keys)
{
    public const string Issuer = "Vornek Ludo";
    public const int MinPasswordLength = 12;

    private static readonly PasswordHasher<OperatorAccount> Hasher = new();

    // verified against when the name is unknown, so that an unknown name costs the same time as a known one
    private static readonly string DummyHash = Hasher.HashPassword(new OperatorAccount(), "not a password of anyone");

    public sealed record Created(string OneTimePassword, string TotpSecret, string TotpUri);

    public enum SignInResult { Ok, Wrong, Locked }

    public static bool IsValidName(string? name) =>
        name is { Length: >= 2 and <= 32 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>Adds an operator with a one-time password to be changed at the first sign-in; null when the name is taken.</summary>
    public async Task<Created?> AddAsync(string name, string role, CancellationToken ct = default)
    {
        if (!IsValidName(name)) throw new ArgumentException("An operator name has 2 to 32 letters, digits, '.', '-' or '_'.", nameof(name));
        if (!OperatorRoles.IsKnown(role)) throw new ArgumentException("The role is support, finance or admin.", nameof(role));
        var password = Base32.Encode(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant();
        var secret = Base32.Encode(Totp.NewKey());
        var op = new OperatorAccount
        {
            Name = name,
            Role = role,
            TotpSecret = TotpSecrets.Seal(keys.OperatorKey, secret),
            MustChangePassword = true,
            CreatedTicks = clock.UtcNow.Ticks,
        };
        op.PasswordHash = Hasher.HashPassword(op, password);
        await using var db = dbs.Create();
        if (await db.Operators.AnyAsync(o => o.Name == name, ct)) return null;
        db.Operators.Add(op);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            return null;
        }
        return new Created(password, secret, Totp.Uri(Issuer, name, secret));
    }

    /// <summary>Checks name, password and code; a locked operator is refused without a check.</summary>
    public async Task<(SignInResult Result, OperatorAccount? Operator)> SignInAsync(string? name, string? password, string? code, CancellationToken ct = default)
    {
        var now = clock.UtcNow;
        await using var db = dbs.Create();
        var op = IsValidName(name) ? await db.Operators.SingleOrDefaultAsync(o => o.Name == name, ct) : null;
        if (op == null)
        {
            Hasher.VerifyHashedPassword(new OperatorAccount(), DummyHash, password ?? "");
            return (SignInResult.Wrong, null);
        }
        if (op.LockedUntilTicks > now.Ticks) return (SignInResult.Locked, null);

        var passwordOk = Hasher.VerifyHashedPassword(op, op.PasswordHash, password ?? "") != PasswordVerificationResult.Failed;
        var step = TotpSecrets.Open(keys.OperatorKey, op.TotpSecret) is { } key ? Totp.Match(key, code, now, op.LastTotpStep) : null;
        if (!passwordOk || step == null)
        {
            // counted in the database, in one statement, so parallel guesses cannot slip past the count
            await db.Operators.Where(o => o.Id == op.Id).ExecuteUpdateAsync(s => s.SetProperty(o => o.FailedSignIns, o => o.FailedSignIns + 1), ct);
            var failures = await db.Operators.Where(o => o.Id == op.Id).Select(o => o.FailedSignIns).SingleAsync(ct);
            if (failures >= settings.FailuresBeforeLock)
            {
                var until = now.AddMinutes(settings.LockMinutes).Ticks;
                await db.Operators.Where(o => o.Id == op.Id)
                    .ExecuteUpdateAsync(s => s.SetProperty(o => o.LockedUntilTicks, until).SetProperty(o => o.FailedSignIns, 0), ct);
                AuditLog.Add(db, op.Name, "operator-locked", null, "operator " + op.Name, $"{failures} failed sign-ins", now.Ticks);
                await db.SaveChangesAsync(ct);
                return (SignInResult.Locked, null);
            }
            return (SignInResult.Wrong, null);
        }
        // the step in the condition: the same code posted twice at once signs in once
        var taken = await db.Operators.Where(o => o.Id == op.Id && o.LastTotpStep < step.Value)
            .ExecuteUpdateAsync(s => s.SetProperty(o => o.LastTotpStep, step.Value).SetProperty(o => o.FailedSignIns, 0), ct);
        if (taken != 1) return (SignInResult.Wrong, null);
        AuditLog.Add(db, op.Name, "signin", null, "operator " + op.Name, "", now.Ticks);
        await db.SaveChangesAsync(ct);
        return (SignInResult.Ok, op);
    }

    /// <summary>Replaces the password (the first sign-in's, or by choice); false when it is too short.</summary>
    public async Task<bool> ChangePasswordAsync(long operatorId, string newPassword, CancellationToken ct = default)
    {
        if (newPassword.Length < MinPasswordLength || newPassword.Length > 256) return false;
        await using var db = dbs.Create();
        var op = await db.Operators.SingleAsync(o => o.Id == operatorId, ct);
        op.PasswordHash = Hasher.HashPassword(op, newPassword);
        op.MustChangePassword = false;
        AuditLog.Add(db, op.Name, "password-change", null, "operator " + op.Name, "", clock.UtcNow.Ticks);
        await db.SaveChangesAsync(ct);
        return true;
    }

    public async Task<List<OperatorAccount>> ListAsync(CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        return await db.Operators.AsNoTracking().OrderBy(o => o.Name).ToListAsync(ct);
    }

    public async Task<bool> UnlockAsync(long operatorId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        return await db.Operators.Where(o => o.Id == operatorId)
            .ExecuteUpdateAsync(s => s.SetProperty(o => o.LockedUntilTicks, 0L).SetProperty(o => o.FailedSignIns, 0), ct) == 1;
    }
}
