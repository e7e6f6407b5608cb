using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator;

/// <summary>Whether an operator has muted a player's chat, as the game rooms ask before they pass a line on.</summary>
public sealed class ChatMutes(ILudoDb dbs, ServiceClock clock)
{
    /// <summary>The end of the account's mute while it lasts; null when its chat is free.</summary>
    public async Task<DateTime?> MutedUntilAsync(long accountId, CancellationToken ct = default)
    {
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        var until = await db.ChatMutes.AsNoTracking().Where(m => m.AccountId == accountId && m.UntilTicks > now)
            .Select(m => (long?)m.UntilTicks).SingleOrDefaultAsync(ct);
        return until == null ? null : new DateTime(until.Value, DateTimeKind.Utc);
    }

    /// <summary>What a muted player hears when a chat line is refused.</summary>
    public static string MutedText(DateTime until) =>
        "Your chat has been muted until " + until.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " UTC.";
}
