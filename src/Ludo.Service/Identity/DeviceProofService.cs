using System.Security.Cryptography;
using System.Text;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Limits;

namespace Ludo.Service.Identity;

/// <summary>
/// The platform games account stand-in: the device holds a P-256 key pair; the service hands out a
/// single-use nonce, checks the device's signature of it and proves the user id, a hash of the public key.
/// Nonces live in memory for <see cref="NonceLifetime"/>, limited per address range, per second over all ranges
/// (fairly shared), and capped in all.
/// </summary>
public sealed class DeviceProofService(IGrainFactory grains, ServiceSettings settings, ServiceKeys keys, ServiceClock time, ServiceLimits limits)
{
    /// <summary>A device signs its nonce at once; a short life keeps a crowd of ranges from filling the cap with nonces nobody signs.</summary>
    public static readonly TimeSpan NonceLifetime = TimeSpan.FromSeconds(60);

    public async Task<Outcome<DeviceNonceResponse>> NewNonceAsync(string addressPrefix)
    {
        if (!limits.IsExempt(addressPrefix) && !limits.NoncesByAddress.TryTake(addressPrefix))
            return Outcome<DeviceNonceResponse>.Fail(ErrorCode.RateLimited, "Too many sign-ins from your network; wait a moment and try again.");
        if (!limits.IsExempt(addressPrefix) && !limits.Nonces.TryTake(addressPrefix))
            return Outcome<DeviceNonceResponse>.Fail(ErrorCode.RateLimited, "Too many sign-ins are under way; try again in a moment.");
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var now = Now;
        var perShard = Math.Max(1, settings.Limits.MaxOutstandingNonces / DeviceNonceGrain.Shards);
        if (!await Shard(nonce).Add(nonce, now + NonceLifetime.Ticks, now, perShard))
            return Outcome<DeviceNonceResponse>.Fail(ErrorCode.RateLimited, "Too many sign-ins are under way; try again in a minute.");
        return Outcome<DeviceNonceResponse>.Success(new DeviceNonceResponse(nonce));
    }

    public async Task<Outcome<ProofResponse>> VerifyAsync(DeviceVerifyRequest? req, CancellationToken ct = default)
    {
        if (req?.PublicKey is not { Length: > 0 and <= 512 } || req.Nonce is not { Length: > 0 and <= 64 } || req.Signature is not { Length: > 0 and <= 512 })
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "The device sign-in could not be read.");
        byte[] spki, signature;
        try
        {
            spki = Convert.FromBase64String(req.PublicKey);
            signature = Convert.FromBase64String(req.Signature);
        }
        catch (FormatException)
        {
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "The device sign-in could not be read.");
        }
        var now = Now;
        // Single use: whoever takes the nonce first may use it.
        if (!req.Nonce.All(char.IsAsciiHexDigitLower) || !await Shard(req.Nonce).Take(req.Nonce, now))
            return Outcome<ProofResponse>.Fail(ErrorCode.ProofInvalid, "The sign-in has expired; try again.");
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out var read);
            if (read != spki.Length || key.KeySize != 256)
                return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "The device key is not valid.");
            if (!key.VerifyData(Encoding.UTF8.GetBytes(req.Nonce), signature, HashAlgorithmName.SHA256))
                return Outcome<ProofResponse>.Fail(ErrorCode.AccessDenied, "The device signature does not match.");
        }
        catch (CryptographicException)
        {
            return Outcome<ProofResponse>.Fail(ErrorCode.InvalidArguments, "The device key is not valid.");
        }
        var userId = DeviceKeyPair.UserIdOf(spki);
        var proof = SignedToken.Issue(keys.ProofKey, new SignedToken.Claims(ProofKinds.Identity, userId, "device", SignedToken.NewId(),
            now + TimeSpan.FromMinutes(settings.Accounts.ProofMinutes).Ticks));
        return Outcome<ProofResponse>.Success(new ProofResponse(proof, userId));
    }

    private IDeviceNonceGrain Shard(string nonce) => grains.GetGrain<IDeviceNonceGrain>(nonce[..1]);

    private long Now => time.UtcNow.Ticks;
}
