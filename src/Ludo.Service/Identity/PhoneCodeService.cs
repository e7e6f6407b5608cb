using System.Security.Cryptography;
using System.Text;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Limits;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Identity;

/// <summary>
/// Phone sign-in codes: 6 digits for a "+91" number of 10 digits, kept only as a keyed hash, valid for a few
/// minutes and a few tries, with limits on how many are sent per number and per caller address range.
/// A number keeps one pending code per asking range, so a stranger's request never replaces the owner's code.
/// A range's first few sends to a number in an hour go at once, each further one waits twice as long as the one
/// before (up to a cap); a range's first send is never held back by a few other ranges' sends, and every other send
/// shares a number-wide budget, so that no crowd floods the phone. Wrong guesses count per address range, and those of every range but the one that asked
/// for a code count together on that code as well, so strangers can neither guess for long nor use up the owner's code.
/// A verified code yields a signed, short-lived proof naming the number.
/// </summary>
public sealed class PhoneCodeService(ILudoDb dbs, ServiceSettings settings, ServiceKeys keys, ICodeSender sender, ServiceClock time, ServiceLimits limits,
    ILogger<PhoneCodeService> log)
{
    public const string CountryCode = "+91";

    public static bool IsValidNumber(string? countryCode, string? number) =>
        countryCode == CountryCode && number is { Length: 10 } && number.All(char.IsAsciiDigit);

    public async Task<Outcome<bool>> SendAsync(PhoneSendRequest? req, string addressPrefix, CancellationToken ct = default)
    {
        if (req == null || !IsValidNumber(req.CountryCode, req.Number))
            return Outcome<bool>.Fail(ErrorCode.InvalidArguments, "Enter a 10-digit mobile number.");
        var now = Now;
        var hourAgo = now - TimeSpan.TicksPerHour;
        var number = req.Number;
        var address = addressPrefix.Length > 64 ? addressPrefix[..64] : addressPrefix;
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var salt = RandomNumberGenerator.GetBytes(16);

        // What the database refused before is refused again from memory, without taking the write turn.
        var held = limits.CodeSendsHeld;
        var holdKey = "n:" + GuessKey(number, address);
        if (held.Wait(holdKey) is var w && w > TimeSpan.Zero) return NumberWaits(w);
        if (held.Wait("a:" + address) > TimeSpan.Zero) return RangeWaits;

        await using (var db = dbs.Create())
        {
            await using var tx = await dbs.WriteAsync(db, ct);
            var sent = await db.CodeSends.Where(s => s.Phone == number && s.SentTicks > hourAgo).OrderBy(s => s.SentTicks)
                .Select(s => new { s.Address, s.SentTicks }).ToListAsync(ct);
            var mine = sent.Where(s => s.Address == address).Select(s => s.SentTicks).ToList();
            var wait = NumberWait(mine, sent.Select(s => (s.Address, s.SentTicks)).ToList(), now);
            if (wait > TimeSpan.Zero)
            {
                held.Hold(holdKey, now + wait.Ticks);
                return NumberWaits(wait);
            }
            if (await db.CodeSends.CountAsync(s => s.Address == address && s.SentTicks > hourAgo, ct) >= settings.Limits.CodesPerAddressPerHour)
            {
                held.Hold("a:" + address, now + TimeSpan.TicksPerMinute);
                return RangeWaits;
            }
            held.Hold(holdKey, now + DelayAfter(mine.Count + 1).Ticks);
            db.CodeSends.Add(new CodeSend { Phone = number, Address = address, SentTicks = now });
            await db.PhoneCodes.Where(p => p.Phone == number && p.Address == address).ExecuteDeleteAsync(ct);
            db.PhoneCodes.Add(new PhoneCode
            {
                Phone = number,
                Address = address,
                Salt = salt,
                Hash = HashCode(number, code, salt),
                ExpiresTicks = now + TimeSpan.FromMinutes(settings.Accounts.CodeMinutes).Ticks,
            });
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        limits.CodeGuessesByAddress.Reset(GuessKey(number, address));
        try
        {
            await sender.SendAsync(CountryCode + number, code, ct);
        }
        catch (CodeSendException ex)
        {
            log.LogWarning("A sign-in code could not be sent: {Reason}", ex.Message);
            return Outcome<bool>.Fail(ErrorCode.InternalError, "The code could not be sent right now; please try again in a minute.");
        }
        return Outcome<bool>.Success(true);
    }

    private static Outcome<bool> NumberWaits(TimeSpan wait) =>
        Outcome<bool>.Fail(ErrorCode.RateLimited, "A code was sent to this number a moment ago; ask again " + ServiceLimits.In(wait) + ".");

    private static readonly Outcome<bool> RangeWaits =
        Outcome<bool>.Fail(ErrorCode.RateLimited, "Too many codes were asked for from your network; try again later.");

    /// <summary>The wait before the next send to a number that has had <paramref name="sends"/> this hour.</summary>
    public TimeSpan DelayAfter(int sends)
    {
        var l = settings.Limits;
        if (sends < l.CodesPerNumberPerHour) return TimeSpan.Zero;
        var first = TimeSpan.FromSeconds(Math.Max(1, l.CodeFirstDelaySeconds)).Ticks;
        var max = TimeSpan.FromMinutes(Math.Max(1, l.CodeMaxDelayMinutes)).Ticks;
        return TimeSpan.FromTicks(Math.Min(max, first << Math.Min(30, sends - l.CodesPerNumberPerHour)));
    }

    /// <summary>
    /// How long a range waits before its next send to a number (<paramref name="sent"/>: this hour's sends, oldest first).
    /// The first send of each of the first <c>CodeRangesPerNumberPerHour</c> ranges asking in the hour is that range's
    /// own, so a few strangers who asked first never delay the owner's first ask. Every other send (a range's repeated
    /// ones, and the first ones of further ranges) waits by the range's own sends and by the number's overflow budget,
    /// which all those sends share: a crowd of ranges brings the number at most <c>CodeRangesPerNumberPerHour</c> +
    /// <c>CodesPerNumberPerHour</c> texts at once, and then one at a time at growing waits.
    /// </summary>
    private TimeSpan NumberWait(List<long> mine, List<(string Address, long Ticks)> sent, long now)
    {
        var ranges = settings.Limits.CodeRangesPerNumberPerHour;
        var firsts = new HashSet<string>(StringComparer.Ordinal);
        var overflow = new List<long>();
        foreach (var (address, ticks) in sent)
            if (firsts.Count >= ranges || !firsts.Add(address)) overflow.Add(ticks);
        var wait = WaitAfter(mine, now);
        if (mine.Count > 0 || firsts.Count >= ranges)
        {
            var shared = WaitAfter(overflow, now);
            if (shared > wait) wait = shared;
        }
        return wait;
    }

    private TimeSpan WaitAfter(List<long> sent, long now) =>
        sent.Count == 0 ? TimeSpan.Zero : TimeSpan.FromTicks(sent.Max() + DelayAfter(sent.Count).Ticks - now);

    private static string GuessKey(string number, string addressPrefix) => number + "|" + addressPrefix;

    public async Task<Outcome<ProofResponse>> VerifyAsync(PhoneVerifyRequest? req, string addressPrefix = "", CancellationToken ct = default)
    {
        if (req == null || !IsValidNumber(req.CountryCode, req.Number))
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "Enter a 10-digit mobile number.");
        if (req.Code is not { Length: 6 } || !req.Code.All(char.IsAsciiDigit))
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "Enter the 6-digit code.");
        var now = Now;
        var number = req.Number;
        var guessKey = GuessKey(number, addressPrefix);
        if (limits.CodeGuessesByAddress.Wait(guessKey) > TimeSpan.Zero)
            return Outcome<ProofResponse>.Fail(ErrorCode.RateLimited, "The code was entered wrong too often; ask for a new one.");
        await using var db = dbs.Create();
        var address = addressPrefix.Length > 64 ? addressPrefix[..64] : addressPrefix;
        // Each range that asked holds a code of its own. A code verifies from any range (a player may change networks
        // between asking and typing); guesses at another range's code count on that code, before comparing, in one
        // conditional update, and past CodeTries use it up for the other ranges only, never for the range that asked.
        var tries = settings.Accounts.CodeTries;
        await db.PhoneCodes
            .Where(p => p.Phone == number && p.Address != address && p.ExpiresTicks > now && p.Tries <= tries)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.Tries, p => p.Tries + 1), ct);
        var rows = await db.PhoneCodes.AsNoTracking()
            .Where(p => p.Phone == number && p.ExpiresTicks > now && (p.Address == address || p.Tries <= tries))
            .ToListAsync(ct);
        if (rows.Count == 0)
            return Outcome<ProofResponse>.Fail(ErrorCode.ProofInvalid, "The code has expired or was tried too often; ask for a new one.");
        var row = rows.FirstOrDefault(r => CryptographicOperations.FixedTimeEquals(r.Hash, HashCode(number, req.Code, r.Salt)));
        if (row == null)
        {
            limits.CodeGuessesByAddress.Fail(guessKey);
            return Outcome<ProofResponse>.Fail(ErrorCode.AccessDenied, "The code is wrong.");
        }
        limits.CodeGuessesByAddress.Reset(guessKey);
        if (await db.PhoneCodes.Where(p => p.Phone == number && p.Address == row.Address && p.Hash == row.Hash).ExecuteDeleteAsync(ct) == 0)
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
