using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

public partial class Network_Manager : Component
{
    /// <summary>The current online match; <c>cid</c> empty when there is none.</summary>
    public MatchData curMatchData;

    /// <summary>Index in the current match's participants of <paramref name="pid"/>, or -1.</summary>
    public int Get_PlayerIndex(string? pid) => curMatchData.Get_PlayerIndex(pid);

    /// <summary>Board seat of participant <paramref name="pid"/> in the current match, or -1.</summary>
    public int Get_PlayerSeat(string? pid)
    {
        var i = Get_PlayerIndex(pid);
        return i < 0 ? -1 : curMatchData.mmData.players![i].seatIndex;
    }

    /// <summary>netID of the first participant of the current match named <paramref name="name"/>, or "".</summary>
    public string Get_PlayerByName(string? name)
    {
        var players = curMatchData.mmData.players;
        if (players == null) return "";
        foreach (var p in players)
            if (string.Equals(p.dName, name, StringComparison.Ordinal))
                return p.netID ?? "";
        return "";
    }

    /// <summary>Name of the player of this device while no account is signed in.</summary>
    public const string GuestName = "Guest";

    /// <summary>The guest's avatar: the one the menus show before any match.</summary>
    public const string GuestAvatar = "1";

    /// <summary>
    /// A built-in avatar ("1" to "6") for a player who chose none: always the same one for the same id, so
    /// that a player keeps one face from match to match and launch to launch; a random one without an id.
    /// </summary>
    public static string AvatarFor(string? id)
    {
        if (string.IsNullOrEmpty(id)) return EngineRandom.Range(1, 7).ToString(CultureInfo.InvariantCulture);
        // FNV-1a: string.GetHashCode differs from run to run.
        var h = 2166136261u;
        foreach (var c in id) h = (h ^ c) * 16777619u;
        return (1 + h % 6).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The player of this device as seat 0 of a match played here: the signed-in account, or the guest with
    /// the guest's name and avatar, so that the match shows them as the menus do and leaves them unchanged.
    /// </summary>
    public static PlayerData LocalSeatRecord()
    {
        var record = playerData;
        if (string.IsNullOrEmpty(record.dName)) record.dName = GuestName;
        if (string.IsNullOrEmpty(record.picID) || record.picID == "0")
            record.picID = string.IsNullOrEmpty(record.netID) ? GuestAvatar : AvatarFor(record.netID);
        return record;
    }

    /// <summary>
    /// Seats participant <paramref name="pData"/> at board seat <paramref name="index"/>, gives it a random
    /// built-in avatar when it has none, and publishes its profile into the seat's global values.
    /// Returns the updated copy; the caller stores it back.
    /// </summary>
    public static PlayerData Set_PlayerGV(PlayerData pData, int index)
    {
        pData.seatIndex = index;
        pData.prefix = "P" + index.ToString(CultureInfo.InvariantCulture);

        if (string.IsNullOrEmpty(pData.picID) || pData.picID == "0")
            pData.picID = AvatarFor(pData.netID);
        pData.pic = Constants.Get_Avatar(pData.picID);

        var p = pData.prefix;
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_DPic, pData.pic);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Name, pData.dName);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_MWon, pData.matchWon);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_MTtl, pData.matchTotal);
        if (!string.IsNullOrEmpty(pData.bSkin))
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_BSkn, pData.bSkin);
        if (!string.IsNullOrEmpty(pData.dSkin))
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_DSkn, pData.dSkin);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Grad, Constants.Get_Grad(pData.bSkin));
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_SCol, Constants.Get_SCol(pData.bSkin));
        return pData;
    }
}
