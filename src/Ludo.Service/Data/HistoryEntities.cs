using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Data;

// The ended online matches, kept for their players' history: one row per match with its turn log, and one
// per player of it, by which an account finds its own matches. Written with the match's payouts.

public sealed class MatchHistoryRow
{
    public string MatchId { get; set; } = "";
    public long EndedTicks { get; set; }
    public string GameCode { get; set; } = "";
    public int GameType { get; set; }
    public bool Quick { get; set; }
    public int Currency { get; set; }
    public long Pot { get; set; }

    /// <summary>The players (JSON: net id, name, picture, board skin, place, prize) in turn order.</summary>
    public string Seats { get; set; } = "[]";

    /// <summary>Every command of the match, four bytes each: kind, player, die or pawn, 1 when the clock played it.</summary>
    public byte[] Turns { get; set; } = [];

    public string Commitment { get; set; } = "";
    public string Seed { get; set; } = "";
}

public sealed class MatchHistoryPlayer
{
    public string MatchId { get; set; } = "";
    public long AccountId { get; set; }

    /// <summary>The player's index in the match's turn order.</summary>
    public int PlayerIndex { get; set; }

    /// <summary>The match's end, kept here too so that an account's page is read from one index.</summary>
    public long EndedTicks { get; set; }
}

internal static class HistoryModel
{
    public static void Build(ModelBuilder b)
    {
        b.Entity<MatchHistoryRow>(e =>
        {
            e.HasKey(x => x.MatchId);
            e.Property(x => x.MatchId).HasMaxLength(128);
            e.Property(x => x.GameCode).HasMaxLength(64);
            e.Property(x => x.Commitment).HasMaxLength(64);
            e.Property(x => x.Seed).HasMaxLength(128);
            e.HasIndex(x => x.EndedTicks);
        });
        b.Entity<MatchHistoryPlayer>(e =>
        {
            e.HasKey(x => new { x.MatchId, x.AccountId });
            e.Property(x => x.MatchId).HasMaxLength(128);
            e.HasIndex(x => new { x.AccountId, x.EndedTicks });
        });
    }
}
