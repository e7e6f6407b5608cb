using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Data;

// Rows of the operator's console: the operators themselves, what they did, and the decisions that
// change players (suspensions, payout reviews). Times are UTC ticks, as everywhere in this database.

/// <summary>A person who runs the service from the console.</summary>
public sealed class OperatorAccount
{
    public long Id { get; set; }
    public string Name { get; set; } = "";

    /// <summary>support, finance or admin.</summary>
    public string Role { get; set; } = "";

    /// <summary>The standard password hasher's output (PBKDF2), never the password.</summary>
    public string PasswordHash { get; set; } = "";

    /// <summary>The TOTP key in Base32, as the authenticator holds it.</summary>
    public string TotpSecret { get; set; } = "";

    /// <summary>Set by operator-add: the one-time password must be replaced at the first sign-in.</summary>
    public bool MustChangePassword { get; set; }

    public int FailedSignIns { get; set; }
    public long LockedUntilTicks { get; set; }

    /// <summary>The last TOTP time step accepted: a code is good once.</summary>
    public long LastTotpStep { get; set; }

    public long CreatedTicks { get; set; }
}

/// <summary>One operator action. Rows are only ever added; the database refuses changes and deletions.</summary>
public sealed class AuditEntry
{
    public long Id { get; set; }
    public long Ticks { get; set; }
    public string OperatorName { get; set; } = "";
    public string Action { get; set; } = "";
    public long? AccountId { get; set; }

    /// <summary>What was acted on, in words: a payout id, a submission id, an amount.</summary>
    public string Subject { get; set; } = "";

    public string Reason { get; set; } = "";
}

/// <summary>A suspended account: no sign-in and no connection until the row is lifted.</summary>
public sealed class Suspension
{
    public long AccountId { get; set; }
    public string Reason { get; set; } = "";
    public string OperatorName { get; set; } = "";
    public long SinceTicks { get; set; }
}

/// <summary>A player whose chat lines are refused until a time, by an operator's decision.</summary>
public sealed class ChatMute
{
    public long AccountId { get; set; }
    public long UntilTicks { get; set; }
    public string Reason { get; set; } = "";
    public string OperatorName { get; set; } = "";
    public long SinceTicks { get; set; }
}

/// <summary>The decision on a pending payout; a payout without one is still waiting.</summary>
public sealed class PayoutReview
{
    public long PayoutId { get; set; }

    /// <summary>confirm (approved once, a second finance operator must confirm), paid or rejected.</summary>
    public string State { get; set; } = "";

    public string FirstOperator { get; set; } = "";
    public string SecondOperator { get; set; } = "";
    public string Reference { get; set; } = "";
    public string Reason { get; set; } = "";
    public long Ticks { get; set; }
}

internal static class OperatorModel
{
    public const int Text = 256;

    public static void Build(ModelBuilder b)
    {
        b.Entity<OperatorAccount>(e =>
        {
            e.HasKey(x => x.Id);
            e.Property(x => x.Name).HasMaxLength(32).IsRequired();
            e.HasIndex(x => x.Name).IsUnique();
            e.Property(x => x.Role).HasMaxLength(16).IsRequired();
            e.Property(x => x.PasswordHash).HasMaxLength(256).IsRequired();
            e.Property(x => x.TotpSecret).HasMaxLength(64).IsRequired();
        });
        b.Entity<AuditEntry>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.Ticks);
            e.HasIndex(x => x.AccountId);
            e.Property(x => x.OperatorName).HasMaxLength(32).IsRequired();
            e.Property(x => x.Action).HasMaxLength(32).IsRequired();
            e.Property(x => x.Subject).HasMaxLength(Text);
            e.Property(x => x.Reason).HasMaxLength(Text);
        });
        b.Entity<Suspension>(e =>
        {
            e.HasKey(x => x.AccountId);
            e.Property(x => x.AccountId).ValueGeneratedNever();
            e.HasOne<Account>().WithOne().HasForeignKey<Suspension>(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
            e.Property(x => x.Reason).HasMaxLength(Text);
            e.Property(x => x.OperatorName).HasMaxLength(32);
        });
        b.Entity<ChatMute>(e =>
        {
            e.HasKey(x => x.AccountId);
            e.Property(x => x.AccountId).ValueGeneratedNever();
            e.HasOne<Account>().WithOne().HasForeignKey<ChatMute>(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
            e.Property(x => x.Reason).HasMaxLength(Text);
            e.Property(x => x.OperatorName).HasMaxLength(32);
        });
        b.Entity<PayoutReview>(e =>
        {
            e.HasKey(x => x.PayoutId);
            e.Property(x => x.PayoutId).ValueGeneratedNever();
            e.HasOne<PendingPayout>().WithOne().HasForeignKey<PayoutReview>(x => x.PayoutId).OnDelete(DeleteBehavior.Restrict);
            e.Property(x => x.State).HasMaxLength(16).IsRequired();
            e.Property(x => x.FirstOperator).HasMaxLength(32);
            e.Property(x => x.SecondOperator).HasMaxLength(32);
            e.Property(x => x.Reference).HasMaxLength(128);
            e.Property(x => x.Reason).HasMaxLength(Text);
        });
    }
}
