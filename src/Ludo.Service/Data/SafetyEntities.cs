using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Data;

/// <summary>A player's block of another: the blocked player's chat never reaches the blocker, and a search never seats the two together.</summary>
public sealed class Block
{
    public long BlockerId { get; set; }
    public long BlockedId { get; set; }
    public long CreatedTicks { get; set; }
}

/// <summary>A player's report of another, with the room's last chat lines at the time; one per reporter and match.</summary>
public sealed class PlayerReport
{
    public long Id { get; set; }
    public long ReporterId { get; set; }
    public long ReportedId { get; set; }

    /// <summary>The match reported from, or the table's room id before its first match.</summary>
    public string MatchId { get; set; } = "";

    public string RoomId { get; set; } = "";
    public string Reason { get; set; } = "";

    /// <summary>The room's last chat lines, oldest first, as JSON (sender's net id, name, text, time).</summary>
    public string ChatLines { get; set; } = "";

    public long CreatedTicks { get; set; }
}

internal static class SafetyModel
{
    public const int ChatLinesLength = 16_384;

    public static void Build(ModelBuilder b)
    {
        b.Entity<Block>(e =>
        {
            e.HasKey(x => new { x.BlockerId, x.BlockedId });
            e.HasIndex(x => x.BlockedId);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.BlockerId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.BlockedId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PlayerReport>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.ReporterId, x.MatchId }).IsUnique();
            e.HasIndex(x => x.CreatedTicks);
            e.Property(x => x.MatchId).HasMaxLength(128).IsRequired();
            e.Property(x => x.RoomId).HasMaxLength(128).IsRequired();
            e.Property(x => x.Reason).HasMaxLength(256);
            e.Property(x => x.ChatLines).HasMaxLength(ChatLinesLength);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.ReporterId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<Account>().WithMany().HasForeignKey(x => x.ReportedId).OnDelete(DeleteBehavior.Cascade);
        });
    }
}
