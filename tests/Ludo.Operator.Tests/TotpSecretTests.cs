/*
 * Checks that an operator's TOTP secret is stored sealed under a key, first on the sealing
 * functions alone and then on a database row and a real sign-in.
 */
using System.Security.Cryptography;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Operator.Tests;

[Collection(ConsoleTests.Name)]
public sealed class TotpSecretTests(ConsoleWorld world)
{
    [Fact]
    public void A_sealed_secret_opens_only_with_its_key_and_a_damaged_one_not_at_all()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var secret = Base32.Encode(Totp.NewKey());
        var stored = TotpSecrets.Seal(key, secret);
        Assert.Equal(64, stored.Length);
        Assert.DoesNotContain(secret, stored);
        // Seal takes the Base32 text but Open returns the key's bytes, so the comparison decodes
        // first.
        Assert.Equal(Base32.Decode(secret), TotpSecrets.Open(key, stored));
        // Sealing the same secret twice gives different texts, so stored values cannot be compared
        // to find equal secrets.
        Assert.NotEqual(stored, TotpSecrets.Seal(key, secret));
        Assert.Null(TotpSecrets.Open(RandomNumberGenerator.GetBytes(32), stored));
        var damaged = stored.ToCharArray();
        // The swap always changes the character yet keeps it a Base64 letter, so this tests
        // altered content, not malformed text.
        damaged[20] = damaged[20] == 'A' ? 'B' : 'A';
        Assert.Null(TotpSecrets.Open(key, new string(damaged)));
        Assert.Null(TotpSecrets.Open(key, "not base64 at all!"));
    }

    [Fact]
    public async Task The_database_holds_no_operator_secret_in_the_clear_and_sign_in_still_works()
    {
        var op = await world.NewOperatorAsync(OperatorRoles.Support);
        await using (var db = world.Service.Db.Create())
        {
            var row = await db.Operators.AsNoTracking().SingleAsync(o => o.Name == op.Name);
            Assert.DoesNotContain(op.Secret, row.TotpSecret);
            Assert.Null(TotpSecrets.Open(RandomNumberGenerator.GetBytes(32), row.TotpSecret));
        }
        var (result, _) = await world.Accounts().SignInAsync(op.Name, op.Password, world.NextCode(op));
        Assert.Equal(OperatorAccounts.SignInResult.Ok, result);
    }
}
