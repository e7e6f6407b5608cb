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
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.InGame);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Pot, mData.mmData.pot);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, mData.mmData.quick);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)mData.mmData.gameType);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, UI_MatchMaking.Get_Board(mData.mmData.platform, mData.mmData.pot));
        SceneManager.LoadScene(Constants.Scene_InGame);
    }
}
