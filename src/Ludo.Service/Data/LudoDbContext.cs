/*
 * Defines the Entity Framework Core model for the Ludo service's database and the two concrete
 * contexts, SQLite and PostgreSQL, that share it. When a context is first used, EF Core calls
 * OnModelCreating, which sets keys, lengths, indexes and delete rules for the account, money and
 * sign-in tables, then hands the same builder to the operator, history and safety models. Many
 * business rules live here as database constraints, so a broken one surfaces as a failed save. A
 * change to the model needs a migration for each provider.
 */
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Data;

/// <summary>
/// The account database's model. Each provider has its own derived context and migrations
/// (one migration set does not serve both SQLite and PostgreSQL).
/// </summary>
public abstract class LudoDbContext(DbContextOptions options) : DbContext(options)
{
    /// <summary>
    /// EF Core names a table after its DbSet property, so renaming a property here renames a table
    /// and needs a migration.
    /// </summary>
    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<DeviceSecret> DeviceSecrets => Set<DeviceSecret>();
    public DbSet<Profile> Profiles => Set<Profile>();
    public DbSet<OwnedItem> OwnedItems => Set<OwnedItem>();
    public DbSet<Wallet> Wallets => Set<Wallet>();
    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();
    public DbSet<UsedReceipt> UsedReceipts => Set<UsedReceipt>();
    public DbSet<PendingPayout> PendingPayouts => Set<PendingPayout>();
    public DbSet<Session> Sessions => Set<Session>();
    public DbSet<SpentToken> SpentTokens => Set<SpentToken>();
    public DbSet<PhoneCode> PhoneCodes => Set<PhoneCode>();
    public DbSet<CodeSend> CodeSends => Set<CodeSend>();
    public DbSet<DeviceNonce> DeviceNonces => Set<DeviceNonce>();

    // the operator's console (OperatorEntities.cs)
    public DbSet<OperatorAccount> Operators => Set<OperatorAccount>();
    /// <summary>
    /// The table is therefore "Audit", the name that the SQLite triggers in the OperatorConsole
    /// migration rely on.
    /// </summary>
    public DbSet<AuditEntry> Audit => Set<AuditEntry>();
    public DbSet<Suspension> Suspensions => Set<Suspension>();
    public DbSet<PayoutReview> PayoutReviews => Set<PayoutReview>();
    public DbSet<ChatMute> ChatMutes => Set<ChatMute>();

    // the players' match history (HistoryEntities.cs)
    public DbSet<MatchHistoryRow> MatchHistory => Set<MatchHistoryRow>();
    public DbSet<MatchHistoryPlayer> MatchHistoryPlayers => Set<MatchHistoryPlayer>();

    // chat safety (SafetyEntities.cs)
    public DbSet<Block> Blocks => Set<Block>();
    public DbSet<PlayerReport> Reports => Set<PlayerReport>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<Account>(e =>
        {
            // Ids are drawn by the service, so an account and its rows go in with one batch.
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).ValueGeneratedNever();
            e.Property(x => x.UserName).HasMaxLength(64).IsRequired();
            // A lookup before the insert cannot stop two simultaneous registrations of one name;
            // this index makes the second save fail.
            e.HasIndex(x => x.UserName).IsUnique();
            e.Property(x => x.NetId).HasMaxLength(32).IsRequired();
            e.HasIndex(x => x.NetId).IsUnique();
            e.Property(x => x.KycText).HasMaxLength(Columns.KycText);
        });
        b.Entity<DeviceSecret>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.AccountId);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<Profile>(e =>
        {
            e.HasKey(x => x.AccountId);
            e.HasOne<Account>().WithOne().HasForeignKey<Profile>(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
            e.Property(x => x.DisplayName).HasMaxLength(20).IsRequired();
            e.Property(x => x.PictureId).HasMaxLength(32);
            e.Property(x => x.BoardSkin).HasMaxLength(32);
            e.Property(x => x.DiceSkin).HasMaxLength(32);
            e.Property(x => x.LastRoomId).HasMaxLength(128);
        });
        b.Entity<OwnedItem>(e =>
        {
            // An account owns an item once: granting the same kind and name again violates the
            // key. The same name under another kind is a separate row.
            e.HasKey(x => new { x.AccountId, x.Kind, x.Name });
            e.Property(x => x.Kind).HasMaxLength(16);
            e.Property(x => x.Name).HasMaxLength(32);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<Wallet>(e =>
        {
            e.HasKey(x => new { x.AccountId, x.Currency });
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.AccountId).OnDelete(DeleteBehavior.Cascade);
            // Last guard against overspending: taking 80 from a balance of 50 would store -30, so
            // the database refuses the write, while exactly 0 is accepted. The quotes keep
            // PostgreSQL from folding the column name to lower case.
            e.ToTable(t => t.HasCheckConstraint("CK_Wallets_Balance", "\"Balance\" >= 0"));
        });
        b.Entity<LedgerEntry>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.AccountId, x.Currency });
            e.Property(x => x.Reason).HasMaxLength(64).IsRequired();
            e.Property(x => x.IdempotencyKey).HasMaxLength(128);
            // Makes a retried booking harmless to the books: a second entry with the same key
            // fails instead of counting twice. Both databases treat nulls as distinct, so null
            // keys would not collide.
            e.HasIndex(x => x.IdempotencyKey).IsUnique();
            // Restrict, unlike the cascades above: an account with ledger entries cannot be
            // deleted, which keeps the money trail whole.
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.AccountId).OnDelete(DeleteBehavior.Restrict);
        });
        b.Entity<UsedReceipt>(e =>
        {
            // The receipt id is the key, so a receipt can be recorded only once, whichever account
            // presents it.
            e.HasKey(x => x.ReceiptId);
            e.Property(x => x.ReceiptId).HasMaxLength(Columns.ReceiptId);
            e.Property(x => x.ProductId).HasMaxLength(Columns.ProductId);
        });
        b.Entity<PendingPayout>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.AccountId);
            e.Property(x => x.Method).HasMaxLength(Columns.PayoutMethod);
            e.Property(x => x.Details).HasMaxLength(Columns.PayoutDetails);
            // Strictly positive, unlike a wallet's balance: a payout of 0 is refused too.
            e.ToTable(t => t.HasCheckConstraint("CK_PendingPayouts_Amount", "\"Amount\" > 0"));
        });
        b.Entity<Session>(e =>
        {
            e.HasKey(x => x.TokenHash);
            e.Property(x => x.TokenHash).HasMaxLength(64);
            e.HasIndex(x => x.AccountId);
        });
        b.Entity<SpentToken>(e =>
        {
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(64);
            // Lets expired rows be found by time range without scanning the table.
            e.HasIndex(x => x.ExpiresTicks);
        });
        b.Entity<PhoneCode>(e =>
        {
            // One row for each phone and address pair, so a code requested from one address does
            // not overwrite the code of another.
            e.HasKey(x => new { x.Phone, x.Address });
            e.Property(x => x.Phone).HasMaxLength(16);
            e.Property(x => x.Address).HasMaxLength(64);
        });
        b.Entity<CodeSend>(e =>
        {
            e.HasKey(x => x.Id);
            e.Property(x => x.Phone).HasMaxLength(16);
            e.Property(x => x.Address).HasMaxLength(64);
            // Equality column first, then time: the sends of one phone since a given moment are
            // one index range. The next index does the same for an address.
            e.HasIndex(x => new { x.Phone, x.SentTicks });
            e.HasIndex(x => new { x.Address, x.SentTicks });
        });
        b.Entity<DeviceNonce>(e =>
        {
            // A nonce seen before violates the key, so the insert itself detects reuse.
            e.HasKey(x => x.Nonce);
            e.Property(x => x.Nonce).HasMaxLength(64);
        });
        OperatorModel.Build(b);
        HistoryModel.Build(b);
        SafetyModel.Build(b);
    }
}

/// <summary>
/// Lengths of the text columns that take what a player sends. PostgreSQL refuses longer text and SQLite would
/// keep it: the service checks these before writing, so both behave alike.
/// </summary>
public static class Columns
{
    /// <summary>
    /// A change here alters the column in the model, so it needs a migration. PostgreSQL counts
    /// characters and string.Length counts UTF-16 units, so text within the limit by Length fits
    /// the column.
    /// </summary>
    public const int KycText = 1024;
    public const int ReceiptId = 128;
    public const int ProductId = 64;
    public const int PayoutMethod = 32;
    public const int PayoutDetails = 512;
}

/// <summary>
/// The typed options keep the two providers' settings apart, while the base takes the untyped form
/// so that either can be passed up.
/// </summary>
public sealed class SqliteLudoDbContext(DbContextOptions<SqliteLudoDbContext> options) : LudoDbContext(options);

public sealed class PostgresLudoDbContext(DbContextOptions<PostgresLudoDbContext> options) : LudoDbContext(options);
