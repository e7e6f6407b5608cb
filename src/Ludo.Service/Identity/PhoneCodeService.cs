using System.Security.Cryptography;
using System.Text;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Identity;

/// <summary>
/// Phone sign-in codes: 6 digits for a "+91" number of 10 digits, kept only as a keyed hash, valid for a few
/// minutes and a few tries, with limits on how many are sent per number and per caller address.
/// A verified code yields a signed, short-lived proof naming the number.
/// </summary>
public sealed class PhoneCodeService(ILudoDb dbs, ServiceSettings settings, ServiceKeys keys, ICodeSender sender, ServiceClock time)
{
    public const string CountryCode = "+91";

    public static bool IsValidNumber(string? countryCode, string? number) =>
        countryCode == CountryCode && number is { Length: 10 } && number.All(char.IsAsciiDigit);

    public async Task<Outcome<bool>> SendAsync(PhoneSendRequest? req, string address, CancellationToken ct = default)
    {
        if (req == null || !IsValidNumber(req.CountryCode, req.Number))
            return Outcome<bool>.Fail(ErrorCode.InvalidArguments, "Enter a 10-digit mobile number.");
        var now = Now;
        var hourAgo = now - TimeSpan.TicksPerHour;
        var number = req.Number;
        address = address.Length > 64 ? address[..64] : address;
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var salt = RandomNumberGenerator.GetBytes(16);

        await using (var db = dbs.Create())
        {
            await using var tx = await dbs.WriteAsync(db, ct);
            if (await db.CodeSends.CountAsync(s => s.Phone == number && s.SentTicks > hourAgo, ct) >= settings.Limits.CodesPerNumberPerHour ||
                await db.CodeSends.CountAsync(s => s.Address == address && s.SentTicks > hourAgo, ct) >= settings.Limits.CodesPerAddressPerHour)
                return Outcome<bool>.Fail(ErrorCode.RateLimited, "Too many codes were asked for; try again later.");
            db.CodeSends.Add(new CodeSend { Phone = number, Address = address, SentTicks = now });
            await db.PhoneCodes.Where(p => p.Phone == number).ExecuteDeleteAsync(ct);
            db.PhoneCodes.Add(new PhoneCode
            {
                Phone = number,
                Salt = salt,
                Hash = HashCode(number, code, salt),
                ExpiresTicks = now + TimeSpan.FromMinutes(settings.Accounts.CodeMinutes).Ticks,
            });
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        await sender.SendAsync(CountryCode + number, code, ct);
        return Outcome<bool>.Success(true);
    }

    public async Task<Outcome<ProofResponse>> VerifyAsync(PhoneVerifyRequest? req, CancellationToken ct = default)
    {
        if (req == null || !IsValidNumber(req.CountryCode, req.Number))
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "Enter a 10-digit mobile number.");
        if (req.Code is not { Length: 6 } || !req.Code.All(char.IsAsciiDigit))
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "Enter the 6-digit code.");
        var now = Now;
        var number = req.Number;
        await using var db = dbs.Create();
        // Count the try before comparing, in one conditional update, so parallel guesses cannot exceed the limit.
        var counted = await db.PhoneCodes
            .Where(p => p.Phone == number && p.ExpiresTicks > now && p.Tries < settings.Accounts.CodeTries)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.Tries, p => p.Tries + 1), ct);
        if (counted == 0)
        {
            await db.PhoneCodes.Where(p => p.Phone == number).ExecuteDeleteAsync(ct);
            return Outcome<ProofResponse>.Fail(ErrorCode.ProofInvalid, "The code has expired or was tried too often; ask for a new one.");
        }
        var row = await db.PhoneCodes.AsNoTracking().SingleOrDefaultAsync(p => p.Phone == number, ct);
        if (row == null || !CryptographicOperations.FixedTimeEquals(row.Hash, HashCode(number, req.Code, row.Salt)))
            return Outcome<ProofResponse>.Fail(ErrorCode.AccessDenied, "The code is wrong.");
        if (await db.PhoneCodes.Where(p => p.Phone == number && p.Hash == row.Hash).ExecuteDeleteAsync(ct) == 0)
            return Outcome<ProofResponse>.Fail(ErrorCode.ProofInvalid, "The code was used already; ask for a new one.");
        return Outcome<ProofResponse>.Success(new ProofResponse(IssueProof(number, now), number));
    }

    internal string IssueProof(string subject, long now) =>
        SignedToken.Issue(keys.ProofKey, new SignedToken.Claims(ProofKinds.Identity, subject, "phone", SignedToken.NewId(),
            now + TimeSpan.FromMinutes(settings.Accounts.ProofMinutes).Ticks));

    private byte[] HashCode(string number, string code, byte[] salt)
    {
        var data = new byte[salt.Length + 32];
        salt.CopyTo(data, 0);
        Encoding.ASCII.GetBytes(number + ":" + code).CopyTo(data, salt.Length);
        return HMACSHA256.HashData(keys.CodeKey, data.AsSpan(0, salt.Length + number.Length + 1 + code.Length));
    }

    private long Now => time.UtcNow.Ticks;
}
