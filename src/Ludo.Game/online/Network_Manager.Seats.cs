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
            pData.picID = EngineRandom.Range(1, 7).ToString(CultureInfo.InvariantCulture);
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
