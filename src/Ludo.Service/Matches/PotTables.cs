using System.Globalization;
using Ludo.Service.Hosting;
using Ludo.Service.Wallets;

namespace Ludo.Service.Matches;

/// <summary>
/// Whether a game room's kind is one of the tables the service offers: a client chooses its pot from the game's
/// menu, but the service takes money only for the pots of its own list, and for the Big Pot only in its hour.
/// </summary>
public static class PotTables
{
    public const string NotOffered = "This table is not offered. Please choose a pot from the menu.";

    /// <summary>Why a search for <paramref name="game"/> at <paramref name="utcNow"/> is refused, or null when the table is open.</summary>
    public static string? Refusal(GameCode game, TableSettings tables, DateTime utcNow)
    {
        // A free private table (only the table service opens a room with no pot).
        if (tables.AnyPot || game.Free) return null;
        if (game.Currency == Currency.Coin) return Holds(tables.CoinPots, game.Pot) ? null : NotOffered;
        if (Holds(tables.CashPots, game.Pot)) return null;
        if (!Holds(tables.BigPots, game.Pot) || game.Quick) return NotOffered;
        var (opens, closes) = (Time(tables.BigPotOpens, 20), Time(tables.BigPotCloses, 21));
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), Zone(tables.BigPotTimeZone)).TimeOfDay;
        var open = opens <= closes ? local >= opens && local < closes : local >= opens || local < closes;
        return open ? null : $"The Big Pot is open from {tables.BigPotOpens} to {tables.BigPotCloses} only.";
    }

    private static bool Holds(string list, long pot)
    {
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p == pot) return true;
        return false;
    }

    // A setting that does not read keeps the game's own hour rather than opening the table all day.
    private static TimeSpan Time(string text, int fallbackHour) =>
        TimeSpan.TryParseExact(text, @"hh\:mm", CultureInfo.InvariantCulture, out var t) && t < TimeSpan.FromDays(1) ? t : TimeSpan.FromHours(fallbackHour);

    private static TimeZoneInfo Zone(string id)
    {
        if (string.IsNullOrWhiteSpace(id)) return TimeZoneInfo.Local;
        try { return TimeZoneInfo.FindSystemTimeZoneById(id); }
        catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException) { return TimeZoneInfo.Local; }
    }
}
