using Ludo.Net.Protocol;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// What the table screen shows of a table's state: a row per seat (the empty ones too), who may do what
/// (the host's Remove, Add computer and Start; everyone's Ready, mute, block and report), and the lines
/// about the table. Worked out from the state the service last sent and the local player's net id.
/// </summary>
public static class TableSeats
{
    /// <summary>One seat as its row shows it; <see cref="Seat"/> is null for an empty seat.</summary>
    public sealed record Row(TableSeatJson? Seat, bool Me, bool CanRemove, bool CanAddComputer, bool HasPlayerCard, string Status);

    public static bool IsOpen(TableStateJson s) => s.stage == TableStages.Open;

    public static int Taken(TableStateJson s) => s.seats?.Count ?? 0;

    public static bool Full(TableStateJson s) => Taken(s) >= s.capacity;

    public static bool IsComputer(TableSeatJson seat) => seat.computer || seat.netId.StartsWith(TableMessages.ComputerPrefix, StringComparison.Ordinal);

    /// <summary>The host at a free table may seat computers while seats are empty.</summary>
    public static bool CanAddComputer(TableStateJson s, string me) =>
        IsHost(s, me) && IsOpen(s) && s.currency == TableCurrencies.Free && !Full(s);

    /// <summary>The host starts once every seat is taken and every other player is ready.</summary>
    public static bool CanStart(TableStateJson s, string me) =>
        IsHost(s, me) && IsOpen(s) && Full(s) && s.seats.All(x => x.netId == me || x.ready || IsComputer(x));

    public static bool IsHost(TableStateJson s, string me) => me.Length > 0 && s.host == me;

    /// <summary>Whether the local player has marked ready.</summary>
    public static bool IsReady(TableStateJson s, string me) => s.seats?.Exists(x => x.netId == me && x.ready) == true;

    public static List<Row> Rows(TableStateJson s, string me)
    {
        var host = IsHost(s, me);
        var rows = new List<Row>();
        foreach (var seat in s.seats ?? [])
        {
            var mine = seat.netId == me;
            var computer = IsComputer(seat);
            rows.Add(new Row(seat, mine, host && !mine && IsOpen(s), false, !mine && !computer, Status(seat)));
        }
        var add = CanAddComputer(s, me);
        for (var i = rows.Count; i < s.capacity; i++) rows.Add(new Row(null, false, false, add, false, ""));
        return rows;
    }

    /// <summary>The small line under a seat's name.</summary>
    public static string Status(TableSeatJson seat)
    {
        if (IsComputer(seat)) return "Computer · " + (seat.level.Length > 0 ? seat.level : "Normal");
        // The host starts the match: their own readiness is not asked for.
        if (seat.host) return "Host";
        return seat.ready ? "Ready" : "Not ready yet";
    }

    /// <summary>
    /// What a match's panel says under a computer seat the service plays: "Computer", with its level when the
    /// table names it; empty for a person.
    /// </summary>
    public static string ComputerLine(string? netId)
    {
        if (netId == null || !netId.StartsWith(TableMessages.ComputerPrefix, StringComparison.Ordinal)) return "";
        var level = PrivateTable.inst.State?.seats?.Find(x => x.netId == netId)?.level;
        return string.IsNullOrEmpty(level) ? "Computer" : "Computer · " + level;
    }

    /// <summary>"Duel · 4 pawns · Free" or "Solo · quick, 2 pawns · 100 coins".</summary>
    public static string KindLine(TableStateJson s)
    {
        var pot = PrivateTable.PotText(s);
        if (!GameCodes.TryParse(s.gameCode, out var kind)) return pot;
        var type = ((Network_Manager.GameType)kind.GameType).ToString();
        return type + " · " + (kind.Quick ? "quick, 2 pawns" : "4 pawns") + " · " + pot;
    }

    /// <summary>What the table waits for, as everyone reads it.</summary>
    public static string WaitLine(TableStateJson s, string me)
    {
        if (s.stage == TableStages.Playing) return "The match is being played.";
        var missing = s.capacity - Taken(s);
        if (missing > 0) return missing == 1 ? "Waiting for 1 more player." : $"Waiting for {missing} more players.";
        if (CanStart(s, me)) return "Everyone is here: start the match.";
        if (IsHost(s, me)) return "Waiting for every player to be ready.";
        return IsReady(s, me) ? "Waiting for the host to start." : "Mark yourself ready when you are.";
    }
}
