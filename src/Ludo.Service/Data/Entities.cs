namespace Ludo.Service.Data;

// Rows of the account database. Times are UTC ticks (100 ns since 0001-01-01): SQLite cannot compare
// DateTimeOffset in queries and PostgreSQL accepts only UTC offsets.

public sealed class Account
{
    /// <summary>A random positive 63-bit id (see <see cref="NewId"/>); also the account grain's key.</summary>
    public long Id { get; set; }

    public static long NewId() => (long)(System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue)) << 31 |
                                  (long)System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, int.MaxValue);

    /// <summary>The unique id the player signs in with: a phone number or a device user id.</summary>
    public string UserName { get; set; } = "";

    /// <summary>The id other players see; never the user name.</summary>
    public string NetId { get; set; } = "";

    public long CreatedTicks { get; set; }

    /// <summary>A know-your-customer state: 0 none, 1 sent, 2 approved for withdrawals, 3 withdrawn once.</summary>
    public int IapState { get; set; }

    public string? KycText { get; set; }
}

/// <summary>A device secret registered by a proven login, kept as a salted slow hash.</summary>
public sealed class DeviceSecret
{
    public long Id { get; set; }
    public long AccountId { get; set; }
    public byte[] Salt { get; set; } = [];
    public byte[] Hash { get; set; } = [];
    public int Iterations { get; set; }
    public long CreatedTicks { get; set; }
}

public sealed class Profile
{
    public long AccountId { get; set; }
    public string DisplayName { get; set; } = "";
    public string PictureId { get; set; } = "";
    public string BoardSkin { get; set; } = "";
    public string DiceSkin { get; set; } = "";
    public int MatchPlayed { get; set; }
    public int MatchWon { get; set; }
    public string LastRoomId { get; set; } = "";

    /// <summary>Time of the last spin of the wheel; 0 before the first.</summary>
    public long SpinTicks { get; set; }

    /// <summary>UTC day number (days since 0001-01-01) that <see cref="AdCount"/> counts for.</summary>
    public int AdDay { get; set; }

    public int AdCount { get; set; }
}

/// <summary>An item the account owns: a board skin, dice skin or avatar.</summary>
public sealed class OwnedItem
{
    public long AccountId { get; set; }
    public string Kind { get; set; } = "";
    public string Name { get; set; } = "";
}

public sealed class Wallet
{
    public long AccountId { get; set; }
    public int Currency { get; set; }
    public long Balance { get; set; }
}

/// <summary>One balance change. For every wallet, the amounts of its rows sum to its balance.</summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }
    public long AccountId { get; set; }
    public int Currency { get; set; }
    public long Amount { get; set; }
    public long BalanceAfter { get; set; }
    public string Reason { get; set; } = "";
    public string? IdempotencyKey { get; set; }
    public long CreatedTicks { get; set; }
}

/// <summary>A store receipt that has been credited; its id can never be credited again.</summary>
public sealed class UsedReceipt
{
    public string ReceiptId { get; set; } = "";
    public long AccountId { get; set; }
    public string ProductId { get; set; } = "";
    public long UsedTicks { get; set; }
}

public sealed class PendingPayout
{
    public long Id { get; set; }
    public long AccountId { get; set; }
    public long Amount { get; set; }
    public string Method { get; set; } = "";
    public string Details { get; set; } = "";
    public long CreatedTicks { get; set; }
}

/// <summary>A client handle: the SHA-256 of the session token, never the token itself.</summary>
public sealed class Session
{
    public string TokenHash { get; set; } = "";
    public long AccountId { get; set; }
    public long ExpiresTicks { get; set; }
}

/// <summary>An identity proof or device nonce that has been spent; kept until it would have expired.</summary>
public sealed class SpentToken
{
    public string Id { get; set; } = "";
    public long ExpiresTicks { get; set; }
}

/// <summary>The pending sign-in code of a phone number asked for from one address range, as a salted hash.</summary>
public sealed class PhoneCode
{
    public string Phone { get; set; } = "";
    public string Address { get; set; } = "";
    public byte[] Salt { get; set; } = [];
    public byte[] Hash { get; set; } = [];
    public long ExpiresTicks { get; set; }
    public int Tries { get; set; }
}

/// <summary>One sent code, for the rate limits per number and per address.</summary>
public sealed class CodeSend
{
    public long Id { get; set; }
    public string Phone { get; set; } = "";
    public string Address { get; set; } = "";
    public long SentTicks { get; set; }
}

/// <summary>A nonce of older versions, which kept device-sign-in nonces here; nonces now live in memory (DeviceNonceGrain).</summary>
public sealed class DeviceNonce
{
    public string Nonce { get; set; } = "";
    public long ExpiresTicks { get; set; }
}
