using System.Globalization;

namespace Ludo.Game;

/// <summary>
/// The profile's "played" and "won" figures of the player of this device: every match that ends for them
/// counts once as played, whether it was won, lost or given up, and once as won when their side won. The
/// figures are kept in the stored profile values, so that they hold after a restart.
/// </summary>
public static class MatchTally
{
    /// <summary>Counts one match of the player of this device.</summary>
    public static void Count(bool won)
    {
        ref var p = ref Network_Manager.playerData;
        p.matchTotal++;
        if (won) p.matchWon++;
        Publish(p.matchWon, p.matchTotal, save: true);
    }

    /// <summary>At start: the saved figures become the player's own until an account's profile brings its figures.</summary>
    public static void Restore()
    {
        var total = Read(Constants.GE_Prof_MTtl);
        var won = Read(Constants.GE_Prof_MWon);
        if (total == 0 && won == 0) return;
        ref var p = ref Network_Manager.playerData;
        p.matchTotal = Math.Max(p.matchTotal, total);
        p.matchWon = Math.Max(p.matchWon, won);
        Publish(p.matchWon, p.matchTotal, save: false);
    }

    private static int Read(string key) =>
        Util_GlobalValues.gValues.ContainsKey(key) && Util_GlobalValues.Get_Value(key) is string s && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    // Seat 0 is always the player of this device, so its values are the ones the profile shows.
    private static void Publish(int won, int total, bool save)
    {
        Util_GlobalValues.Set_Value("P0" + Constants.GE_PL_MWon, won);
        Util_GlobalValues.Set_Value("P0" + Constants.GE_PL_MTtl, total);
        Util_GlobalValues.Set_Value(Constants.GE_Prof_MWon, won.ToString(CultureInfo.InvariantCulture), save);
        Util_GlobalValues.Set_Value(Constants.GE_Prof_MTtl, total.ToString(CultureInfo.InvariantCulture), save);
    }
}
