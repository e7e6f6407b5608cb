using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Game_Manager
{
    /// <summary>
    /// Takes the application into the match scene for <paramref name="mData"/>: the turn cycle's match,
    /// the match choices published without saving, then the scene load.
    /// </summary>
    public static void Enter_Match(Network_Manager.MatchData mData)
    {
        Gameplay_Manager.match = mData;
        Forget_StaleSkins(mData);
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.InGame);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Pot, mData.mmData.pot);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, mData.mmData.quick);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)mData.mmData.gameType);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, UI_MatchMaking.Get_Board(mData.mmData.platform, mData.mmData.pot));
        SceneManager.LoadScene(Constants.Scene_InGame);
    }

    /// <summary>
    /// A seat's skins stay in its global values after a match, and a participant without skins (a bot, a partner at
    /// this screen) does not overwrite them: cleared here, so that the board gives the seat its own colour and name
    /// instead of the last opponent's there.
    /// </summary>
    internal static void Forget_StaleSkins(Network_Manager.MatchData mData)
    {
        foreach (var p in mData.mmData.players ?? [])
        {
            if (p.seatIndex is < 0 or > 3) continue;
            var prefix = "P" + p.seatIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(p.bSkin)) Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_BSkn, "");
            if (string.IsNullOrEmpty(p.dSkin)) Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_DSkn, "");
        }
    }
}
