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
/// The platform games account stand-in: the device holds a P-256 key pair; the service hands out a
/// single-use nonce, checks the device's signature of it and proves the user id, a hash of the public key.
/// </summary>
public sealed class DeviceProofService(ILudoDb dbs, ServiceSettings settings, ServiceKeys keys, ServiceClock time)
{
    public async Task<DeviceNonceResponse> NewNonceAsync(CancellationToken ct = default)
    {
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        await using var db = dbs.Create();
        db.DeviceNonces.Add(new DeviceNonce { Nonce = nonce, ExpiresTicks = Now + TimeSpan.FromMinutes(2).Ticks });
        await db.SaveChangesAsync(ct);
        return new DeviceNonceResponse(nonce);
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
        await using (var db = dbs.Create())
        {
            // Single use: whoever deletes the nonce first may use it.
            if (await db.DeviceNonces.Where(n => n.Nonce == req.Nonce && n.ExpiresTicks > now).ExecuteDeleteAsync(ct) == 0)
                return Outcome<ProofResponse>.Fail(ErrorCode.ProofInvalid, "The sign-in has expired; try again.");
        }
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

    private long Now => time.UtcNow.Ticks;
}
